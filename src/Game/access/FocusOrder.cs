using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Where the buttons of a part of a screen come in the ring of the keys and the switch: the ring
/// starts on, and goes first through, the lowest rank (a screen's own choices are 0, the bar
/// along the top comes after them), and within a part marked with columns it goes down one
/// column before the next. A button takes the mark of its nearest marked ancestor, or its own.
/// </summary>
public sealed class FocusOrder : Component
{
    /// <summary>Lower comes first; unmarked buttons are 0.</summary>
    public int rank;

    /// <summary>
    /// Two or more: the part's width is split into this many columns, taken left to right, each
    /// from the top down. Otherwise the buttons go in reading order (rows from the top).
    /// </summary>
    public int columns;

    /// <summary>The mark <paramref name="t"/> is under, if any.</summary>
    public static FocusOrder? Of(Transform? t)
    {
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<FocusOrder>() is { } o) return o;
        return null;
    }

    /// <summary>Which of the part's columns a button centred at <paramref name="x"/> (design units) is in.</summary>
    public int ColumnOf(float x)
    {
        if (columns < 2 || GetComponent<RectTransform>() is not { } rt) return 0;
        var r = rt.DesignRect;
        int c = (int)MathF.Floor((x - r.X) / (r.Width / columns));
        return Math.Clamp(c, 0, columns - 1);
    }
}
