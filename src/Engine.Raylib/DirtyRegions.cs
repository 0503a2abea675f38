namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>Where one command puts pixels, in window pixels; false when that cannot be told.</summary>
internal delegate bool CommandBounds(in DrawCommand command, out RectF windowRect);

/// <summary>
/// A part of the window where one command's pixels are wholly opaque, in window pixels (an opaque
/// panel's inside, within its rounded corners); false when it hides nothing for certain.
/// </summary>
internal delegate bool CommandCover(in DrawCommand command, out RectF windowRect);

/// <summary>
/// The parts of the window that change between two frames made of the same commands in the same
/// order: for each command that differs, where it was and where it is now, padded to whole pixels
/// and merged into a few rectangles. Repainting only those (everything that touches them, clipped
/// to them) over a copy of the last frame gives the same picture as repainting it all, at the cost
/// of the changed area; a dragged piece or a ticking clock is a small part of the window.
/// </summary>
internal sealed class DirtyRegions
{
    /// <summary>At most this many rectangles; more are merged with their cheapest neighbour.</summary>
    public const int MaxRegions = 12;

    // Filtering and anti-aliasing reach a pixel or so past a command's own rectangle.
    private const float PadPixels = 2;

    private readonly List<RectF> _regions = new();

    public IReadOnlyList<RectF> Regions => _regions;

    /// <summary>
    /// Finds what changed from <paramref name="before"/> to <paramref name="after"/> inside a window
    /// of the given size. False when the frames are not made of the same commands, when a changed
    /// command's place cannot be told, or when the changed area is more than
    /// <paramref name="maxAreaFraction"/> of the window (then repainting it all is as cheap).
    /// An identical pair gives true with no regions.
    /// </summary>
    /// <remarks>
    /// With <paramref name="cover"/>, a command that changes wholly beneath an unchanged opaque one
    /// drawn later (a title bobbing under a dialog's card) changes nothing that shows.
    /// <paramref name="firstChange"/> is where the two are known to start differing, when the caller has found it already.
    /// </remarks>
    public bool Compute(DrawList before, DrawList after, CommandBounds bounds, int windowW, int windowH, float maxAreaFraction,
                        CommandCover? cover = null, int firstChange = 0)
    {
        _regions.Clear();
        if (before.Count != after.Count || before.ClearColor != after.ClearColor || windowW <= 0 || windowH <= 0) return false;
        var window = new RectF(0, 0, windowW, windowH);
        var old = before.Items;
        var now = after.Items;
        int from = Math.Clamp(firstChange, 0, now.Length);
        // A cover hides only what is drawn before it: none before the first change matters.
        FindCovers(old, now, cover, from);
        for (int i = from; i < now.Length; i++)
        {
            if (now[i].Equals(old[i])) continue;
            if (!bounds(old[i], out var a) || !bounds(now[i], out var b))
            {
                _regions.Clear();
                return false;
            }
            if (Hidden(i, a) && Hidden(i, b)) continue;
            Add(Snap(a, window));
            Add(Snap(b, window));
            if (_regions.Count > MaxRegions) MergeCheapestPair();
        }
        float area = 0;
        foreach (var r in _regions) area += r.Width * r.Height;
        if (area > maxAreaFraction * windowW * windowH)
        {
            _regions.Clear();
            return false;
        }
        return true;
    }

    // Unchanged commands that hide what lies under them, with where they do, in drawing order.
    private readonly Occluders _covers = new();

    private void FindCovers(ReadOnlySpan<DrawCommand> old, ReadOnlySpan<DrawCommand> now, CommandCover? cover, int from)
    {
        _covers.Clear();
        if (cover is null) return;
        for (int i = from; i < now.Length; i++)
            if (now[i].Equals(old[i]) && cover(now[i], out var inside)) _covers.Add(i, inside);
    }

    /// <summary>Whether a command drawn at <paramref name="index"/> over <paramref name="place"/> shows nothing: it is empty or wholly under a later cover.</summary>
    private bool Hidden(int index, in RectF place) => place.Width <= 0 || place.Height <= 0 || _covers.Hides(index, place);

    private static RectF Snap(RectF r, RectF window)
    {
        if (r.Width <= 0 || r.Height <= 0) return default;
        float x0 = MathF.Max(window.X, MathF.Floor(r.X - PadPixels));
        float y0 = MathF.Max(window.Y, MathF.Floor(r.Y - PadPixels));
        float x1 = MathF.Min(window.XMax, MathF.Ceiling(r.XMax + PadPixels));
        float y1 = MathF.Min(window.YMax, MathF.Ceiling(r.YMax + PadPixels));
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : default;
    }

    // Rectangles that overlap become one, so no pixel is painted twice in a frame.
    private void Add(RectF r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        for (int i = 0; i < _regions.Count; i++)
        {
            if (!Overlap(_regions[i], r)) continue;
            var merged = _regions[i].Union(r);
            _regions.RemoveAt(i);
            Add(merged);
            return;
        }
        _regions.Add(r);
    }

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < _regions.Count; i++)
        for (int j = i + 1; j < _regions.Count; j++)
        {
            var u = _regions[i].Union(_regions[j]);
            float growth = u.Width * u.Height - _regions[i].Width * _regions[i].Height - _regions[j].Width * _regions[j].Height;
            if (growth < best) { best = growth; bi = i; bj = j; }
        }
        var merged = _regions[bi].Union(_regions[bj]);
        _regions.RemoveAt(bj);
        _regions.RemoveAt(bi);
        Add(merged);
    }

    private static bool Overlap(in RectF a, in RectF b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
