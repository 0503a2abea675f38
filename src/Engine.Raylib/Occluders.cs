namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Opaque panels of a frame, in drawing order, with the part of the window each hides for
/// certain: whatever lies wholly under one drawn later does not show. Used both to leave out what
/// changed out of sight when finding a frame's changed parts and to skip drawing hidden commands.
/// </summary>
internal sealed class Occluders
{
    // Filtering and anti-aliasing reach a pixel or two past a command's own rectangle.
    public const float ReachPixels = 2;

    private readonly List<(int Index, RectF Inside)> _covers = new();

    public int Count => _covers.Count;

    public void Clear() => _covers.Clear();

    /// <summary>Command <paramref name="index"/> hides what lies wholly inside <paramref name="inside"/>.</summary>
    public void Add(int index, in RectF inside)
    {
        if (inside.Width > 0 && inside.Height > 0) _covers.Add((index, inside));
    }

    /// <summary>Whether a command drawn at <paramref name="index"/> over <paramref name="place"/> is wholly hidden by a cover drawn after it.</summary>
    public bool Hides(int index, in RectF place)
    {
        if (_covers.Count == 0 || place.Width <= 0 || place.Height <= 0) return false;
        var reach = new RectF(place.X - ReachPixels, place.Y - ReachPixels, place.Width + 2 * ReachPixels, place.Height + 2 * ReachPixels);
        foreach (var (i, inside) in _covers)
            if (i > index && Contains(inside, reach)) return true;
        return false;
    }

    /// <summary>Whether <paramref name="inner"/> lies wholly inside <paramref name="outer"/>.</summary>
    public static bool Contains(in RectF outer, in RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;
}
