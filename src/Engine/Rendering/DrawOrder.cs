namespace PicturePuzzle.Engine;

/// <summary>A component with a place in the world's drawing order.</summary>
public interface ISortedInWorld
{
    /// <summary>Higher draws later (on top).</summary>
    int sortingOrder { get; }
}

/// <summary>
/// Where a thing stands in the world's drawing order: higher sorting order later, then nearer
/// (smaller z) later, then created later. Drawing sorts by it, and the pointer picks the thing
/// that comes last by it, so what a press reaches is what is seen on top.
/// </summary>
internal readonly record struct DrawOrder(int SortingOrder, float Z, long Serial)
{
    public bool IsBefore(in DrawOrder other)
    {
        if (SortingOrder != other.SortingOrder) return SortingOrder < other.SortingOrder;
        if (Z != other.Z) return Z > other.Z;
        return Serial < other.Serial;
    }

    /// <summary>An object's place: the sorting order of what it draws (0 when it draws nothing), its depth, its age.</summary>
    public static DrawOrder Of(GameObject o) =>
        new(o.GetComponent<ISortedInWorld>()?.sortingOrder ?? 0, o.transform.position.Z, o.Serial);
}
