/*
 * Keeps the world-space shape of circles, boxes and polygons and answers whether a point or
 * another collider touches it. Collider2D holds the cache: Refresh compares the transform's
 * version with the last one seen and, when they differ, has the shape's Rebuild fill its world
 * geometry and Aabb. OverlapPoint and bounds refresh by themselves, but Overlaps reads the cached
 * geometry of both sides, so both must be refreshed before it is called. Boxes and polygons share
 * the closed paths of PolygonShape, and the static Geometry class does the point, distance and
 * crossing tests. The component hooks and MarkStale keep World.Physics told of changes.
 */
using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// A 2D collider in the XY plane. Non-trigger colliders take pointer presses; a trigger reports
/// enter and exit against every collider it starts or stops overlapping. World-space geometry is
/// recomputed only when the transform changed.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>
    /// The transform version the geometry was built from; -1 means it must be rebuilt whatever the
    /// transform says.
    /// </summary>
    private int _seenVersion = -1;
    private bool _isTrigger;
    private Vector2 _offset;
    internal int Id;
    internal bool InSweep;
    // Where the physics keeps this collider's packed bounds (-1 while it takes no part).
    internal int Slot = -1;
    internal bool Moved;
    internal RectF Aabb;

    public bool isTrigger
    {
        get => _isTrigger;
        // The flag changes no geometry; marking stale is how the physics hears of the change.
        set { _isTrigger = value; MarkStale(); }
    }

    public Vector2 offset
    {
        get => _offset;
        set { _offset = value; MarkStale(); }
    }

    /// <summary>The world-space bounding box, as of the last physics step or query.</summary>
    public RectF bounds
    {
        get { Refresh(); return Aabb; }
    }

    protected internal override void OnCreate()
    {
        World.Physics.Register(this);
        (transform.Colliders ??= new List<Collider2D>(1)).Add(this);
    }
    protected internal override void OnEnable() => World.Physics.Enter(this);
    protected internal override void OnDisable() => World.Physics.ColliderDisabled();
    protected internal override void OnDestroyed()
    {
        World.Physics.Unregister(this);
        transform.Colliders?.Remove(this);
    }

    internal void Refresh()
    {
        var t = transform;
        // A change anywhere up the parent chain bumps this transform's version too.
        if (t.Version == _seenVersion) return;
        _seenVersion = t.Version;
        Rebuild(t.localToWorldMatrix);
    }

    /// <summary>The geometry must be worked out again; the physics is told so at its next step.</summary>
    internal void MarkStale()
    {
        _seenVersion = -1;
        // The box constructor already gets here by setting its size, when the collider may have no
        // object yet and so no world to tell.
        if (gameObject != null) World.Physics.Moved(this);
    }

    /// <summary>
    /// Must set Aabb as well as the shape's own geometry, since bounds returns Aabb right after
    /// Refresh.
    /// </summary>
    internal abstract void Rebuild(Matrix4x4 world);
    public abstract bool OverlapPoint(Vector2 worldPoint);
    internal abstract bool Overlaps(Collider2D other);
}

/// <summary>A circle; its world radius follows the larger of the x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    internal Vector2 Center;
    internal float WorldRadius;

    public float radius { get; set; } = 0.5f;

    internal override void Rebuild(Matrix4x4 m)
    {
        Center = PlaneMath.TransformPoint(offset, m);
        // The lengths of the matrix's first two rows are the x and y scale, free of rotation and
        // sign. Radius 0.5 under scale (2, 3) gives 0.5 * 3 = 1.5.
        float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
        WorldRadius = radius * MathF.Max(sx, sy);
        Aabb = new RectF(Center.X - WorldRadius, Center.Y - WorldRadius, WorldRadius * 2, WorldRadius * 2);
    }

    public override bool OverlapPoint(Vector2 p)
    {
        Refresh();
        // Comparing squares saves the root; a point exactly on the rim counts as inside.
        return Vector2.DistanceSquared(p, Center) <= WorldRadius * WorldRadius;
    }

    internal override bool Overlaps(Collider2D other) => other switch
    {
        CircleCollider2D c => Vector2.DistanceSquared(Center, c.Center) <= (WorldRadius + c.WorldRadius) * (WorldRadius + c.WorldRadius),
        PolygonShape p => p.OverlapsCircle(Center, WorldRadius),
        _ => false,
    };
}

/// <summary>Shared geometry of colliders made of closed point paths (boxes and polygons).</summary>
public abstract class PolygonShape : Collider2D
{
    internal Vector2[][] WorldPaths = Array.Empty<Vector2[]>();

    protected abstract IReadOnlyList<Vector2[]> LocalPaths { get; }

    internal override void Rebuild(Matrix4x4 m)
    {
        var local = LocalPaths;
        // Arrays are reused between rebuilds and replaced only when a count changes, so a
        // reference kept to them sees later positions.
        if (WorldPaths.Length != local.Count) WorldPaths = new Vector2[local.Count][];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < local.Count; i++)
        {
            var src = local[i];
            if (WorldPaths[i] is null || WorldPaths[i].Length != src.Length) WorldPaths[i] = new Vector2[src.Length];
            var dst = WorldPaths[i];
            for (int k = 0; k < src.Length; k++)
            {
                // The offset is added before the transform, so it turns and scales with the
                // object.
                var w = PlaneMath.TransformPoint(src[k] + offset, m);
                dst[k] = w;
                min = Vector2.Min(min, w);
                max = Vector2.Max(max, w);
            }
        }
        // With no paths, min and max still hold their extreme start values, so an empty box is
        // stored instead.
        Aabb = local.Count == 0 ? default : RectF.FromMinMax(min, max);
    }

    public override bool OverlapPoint(Vector2 p)
    {
        Refresh();
        if (!Aabb.Contains(p)) return false;
        return Geometry.PointInPaths(p, WorldPaths);
    }

    internal bool OverlapsCircle(Vector2 c, float r)
    {
        // A circle wholly inside the shape reaches no edge, so its centre is tested first; after
        // that only an edge within the radius counts.
        if (Geometry.PointInPaths(c, WorldPaths)) return true;
        float r2 = r * r;
        foreach (var path in WorldPaths)
            for (int i = 0, j = path.Length - 1; i < path.Length; j = i++)
                if (Geometry.SegmentDistanceSquared(c, path[j], path[i]) <= r2) return true;
        return false;
    }

    internal override bool Overlaps(Collider2D other)
    {
        switch (other)
        {
            case CircleCollider2D c:
                return OverlapsCircle(c.Center, c.WorldRadius);
            case PolygonShape p:
                foreach (var a in WorldPaths)
                    foreach (var b in p.WorldPaths)
                        if (Geometry.PathsOverlap(a, b)) return true;
                return false;
            default:
                return false;
        }
    }
}

/// <summary>An axis-aligned box in the object's own space (it turns and scales with the object).</summary>
public sealed class BoxCollider2D : PolygonShape
{
    private readonly Vector2[][] _local = { new Vector2[4] };
    private Vector2 _size = Vector2.One;

    /// <summary>
    /// The field initialiser sets only _size; going through the setter is what fills the four
    /// corners.
    /// </summary>
    public BoxCollider2D() => size = Vector2.One;

    public Vector2 size
    {
        get => _size;
        set
        {
            _size = value;
            // Corners lie half a size either side of the origin: size (2, 1) runs from (-1, -0.5)
            // to (1, 0.5).
            var h = value / 2;
            var p = _local[0];
            p[0] = new(-h.X, -h.Y); p[1] = new(h.X, -h.Y); p[2] = new(h.X, h.Y); p[3] = new(-h.X, h.Y);
            MarkStale();
        }
    }

    protected override IReadOnlyList<Vector2[]> LocalPaths => _local;

    // The common case, written out: four corners and their bounds.
    internal override void Rebuild(Matrix4x4 m)
    {
        if (WorldPaths.Length != 1 || WorldPaths[0] is null) WorldPaths = new[] { new Vector2[4] };
        var dst = WorldPaths[0];
        var src = _local[0];
        var o = offset;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int k = 0; k < 4; k++)
        {
            var p = src[k] + o;
            // A row vector times the matrix at z = 0, with M41 and M42 as the translation: corner
            // (0.5, 0.5) under scale 2 and a shift of (10, 0) lands on (11, 1).
            float x = p.X * m.M11 + p.Y * m.M21 + m.M41, y = p.X * m.M12 + p.Y * m.M22 + m.M42;
            dst[k] = new Vector2(x, y);
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        Aabb = new RectF(minX, minY, maxX - minX, maxY - minY);
    }
}

/// <summary>One or more closed paths (concave allowed); a point inside an odd number of them is inside.</summary>
public sealed class PolygonCollider2D : PolygonShape
{
    private Vector2[][] _paths = Array.Empty<Vector2[]>();

    public int pathCount => _paths.Length;

    public void SetPaths(IReadOnlyList<Vector2[]> paths)
    {
        // Copies the points too, so later edits to the caller's arrays do not reach the collider.
        _paths = paths.Select(p => p.ToArray()).ToArray();
        MarkStale();
    }

    public Vector2[] points
    {
        // Gives the first path only, as the stored array itself; assign the property to have a
        // change marked stale. Assigning replaces all paths with the one given.
        get => _paths.Length > 0 ? _paths[0] : Array.Empty<Vector2>();
        set => SetPaths(new[] { value });
    }

    protected override IReadOnlyList<Vector2[]> LocalPaths => _paths;
}

internal static class Geometry
{
    public static bool PointInPaths(Vector2 p, Vector2[][] paths)
    {
        bool inside = false;
        // Each path that holds the point flips the answer, so a point in a hole lies in two paths
        // and ends up outside.
        foreach (var path in paths)
            if (PointInPolygon(p, path)) inside = !inside;
        return inside;
    }

    public static bool PointInPolygon(Vector2 p, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            // Counts the edges crossed going right from p. The strict test on both ends counts a
            // shared corner once and skips level edges, so the division never meets zero. In a
            // square from (0,0) to (2,2), point (1,1) crosses only the edge at x = 2: inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    public static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (3,4) and a segment from (0,0) to
        // (2,0), t is 6/4, cut to 1, and the result is 1 + 16 = 17. A segment of no length counts
        // as its start point.
        float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    public static bool PathsOverlap(Vector2[] a, Vector2[] b)
    {
        if (a.Length == 0 || b.Length == 0) return false;
        // Finds one path lying wholly within the other, where no edges cross; one corner of each
        // is enough, as partial overlaps show up in the edge test below.
        if (PointInPolygon(a[0], b) || PointInPolygon(b[0], a)) return true;
        for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
            for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        return false;
    }

    /// <summary>
    /// Positive when b lies left of the line from o to a, negative when right, zero when on it:
    /// (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        float d1 = Cross(p3, p4, p1), d2 = Cross(p3, p4, p2), d3 = Cross(p1, p2, p3), d4 = Cross(p1, p2, p4);
        // A true crossing has the ends of each segment on opposite sides of the other.
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // What remains is touching: an end exactly on the other segment's line counts if it also
        // lies within that segment.
        return (d1 == 0 && OnSegment(p3, p4, p1)) || (d2 == 0 && OnSegment(p3, p4, p2)) ||
               (d3 == 0 && OnSegment(p1, p2, p3)) || (d4 == 0 && OnSegment(p1, p2, p4));
    }

    /// <summary>
    /// Only a range check, so p must already be known to lie on the line through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}
