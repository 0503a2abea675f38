/*
 * Turns the live object tree into a StateSnapshot and puts it on disk as JSON. Write creates the
 * file, WriteTo serialises into it, and Snapshot gathers the data by walking world.AllObjects
 * once, with ScreenRect working out where each object sits in the window. No state is kept between
 * calls, so each write describes the world as it is at that moment. StateFile.Write is a caller
 * and turns a thrown IOException into its error line.
 */
using System.Numerics;
using System.Text.Json;

namespace PicturePuzzle.Engine;

/// <summary>A component that adds fields of its own to its object's entry in the state file.</summary>
public interface IReportsState
{
    /// <summary>Adds its fields (plain values: text, numbers, flags) under names of its own.</summary>
    void ReportState(IDictionary<string, object?> fields);
}

/// <summary>
/// Writes the live object tree (a <see cref="StateSnapshot"/>) as JSON for tools that drive the
/// game from outside. Written to a temporary file and renamed.
/// </summary>
public static class StateWriter
{
    public static void Write(World world, string path)
    {
        // The temporary name is in the target's own folder, so the move below is a rename on one
        // volume and a reader never meets a half-written target.
        var tmp = path + ".tmp";
        try
        {
            // The JSON writer is disposed first and flushes into the stream, then the stream
            // closes. Both must be over before the move, or the renamed file could lack its end.
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
            {
                WriteTo(world, json);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (IOException)
        {
            // A full disk: the half-written file goes, the last whole one stays.
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Values in an entry's Fields are serialised by their runtime type, so a component may report
    /// only types that StateJson has metadata for; others throw.
    /// </summary>
    public static void WriteTo(World world, Utf8JsonWriter json) =>
        JsonSerializer.Serialize(json, Snapshot(world), StateJson.Default.StateSnapshot);

    public static StateSnapshot Snapshot(World world)
    {
        var vp = world.Viewport;
        var cam = world.MainCamera;
        var objects = new List<StateEntry>();
        foreach (var o in world.AllObjects())
        {
            // Made only when a live component reports something, and shared by all reporters on
            // the object, so their field names must differ.
            Dictionary<string, object?>? fields = null;
            foreach (var c in o.Components)
                if (c is IReportsState s && c.IsAlive) s.ReportState(fields ??= new());
            objects.Add(new StateEntry
            {
                Path = o.Path,
                Name = o.name,
                Tag = o.tag,
                Active = o.activeInHierarchy,
                Components = o.Components.Where(c => c.IsAlive).Select(c => c.GetType().Name).ToList(),
                ScreenRect = ScreenRect(o, vp, cam) is RectF r
                    ? new[] { MathF.Round(r.X, 1), MathF.Round(r.Y, 1), MathF.Round(r.Width, 1), MathF.Round(r.Height, 1) }
                    : null,
                Text = o.GetComponent<Label>()?.text,
                Interactable = o.GetComponent<Button>()?.interactable,
                Fields = fields,
            });
        }
        return new StateSnapshot
        {
            Time = Math.Round(world.Time.realtimeSinceStartup, 3),
            Scene = world.Scenes.ActiveScene.buildIndex,
            Window = new StateWindow { Width = vp.WindowWidth, Height = vp.WindowHeight },
            Objects = objects,
        };
    }

    /// <summary>
    /// The first source that applies wins: collider, then canvas rectangle, then drawing. Without a
    /// camera only the canvas rectangle can answer; null leaves the field out of the file.
    /// </summary>
    private static RectF? ScreenRect(GameObject o, Viewport vp, Camera? cam)
    {
        var col = o.GetComponent<Collider2D>();
        if (col != null && cam != null)
        {
            var b = col.bounds;
            return vp.DesignToWindow(DesignRect(cam, b));
        }
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && IsUnderCanvas(o)) return vp.DesignToWindow(rt.DesignRect);
        var sr = o.GetComponent<ShapeRenderer>();
        if (sr?.art != null && cam != null)
        {
            var m = o.transform.localToWorldMatrix;
            var a = sr.art.Bounds;
            // All four corners are needed once the object is turned: a unit square turned 45
            // degrees puts (0,0) and (1,1) both at x = 0, which alone would give no width.
            var p0 = PlaneMath.TransformPoint(new Vector2(a.X, a.Y), m);
            var p1 = PlaneMath.TransformPoint(new Vector2(a.XMax, a.YMax), m);
            var p2 = PlaneMath.TransformPoint(new Vector2(a.X, a.YMax), m);
            var p3 = PlaneMath.TransformPoint(new Vector2(a.XMax, a.Y), m);
            var world = RectF.FromMinMax(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));
            return vp.DesignToWindow(DesignRect(cam, world));
        }
        return null;
    }

    private static RectF DesignRect(Camera cam, RectF world)
    {
        // Sorting the two mapped corners keeps width and height positive even when the mapping
        // flips an axis.
        var a = cam.WorldToDesign(new Vector3(world.X, world.Y, 0));
        var b = cam.WorldToDesign(new Vector3(world.XMax, world.YMax, 0));
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool IsUnderCanvas(GameObject o)
    {
        // The walk starts at the object itself, so one that carries the Canvas counts too.
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
