using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Where and how a component draws this frame: the transform from its object's space into design
/// space, the opacity it inherits from the canvas groups above it, and whether a disabled button
/// greys it. It adds its commands with <see cref="Add"/>.
/// </summary>
public ref struct DrawContext
{
    private readonly DrawList _frame;

    internal DrawContext(DrawList frame, Matrix3x2 transform, float alpha)
    {
        _frame = frame;
        Transform = transform;
        Alpha = alpha;
        Greyed = false;
    }

    /// <summary>From the object's own space (its rectangle centred on its origin) to design space.</summary>
    public Matrix3x2 Transform;
    /// <summary>What the object's colours' opacity is multiplied by.</summary>
    public float Alpha;
    /// <summary>Set by a button that is not interactable: its graphics draw greyed.</summary>
    public bool Greyed;

    /// <summary>The next command of the frame, to fill in.</summary>
    public readonly ref DrawCommand Add() => ref _frame.Add();

    /// <summary>A colour as this object shows it: greyed when <see cref="Greyed"/>, at <see cref="Alpha"/>.</summary>
    public readonly Color32 Look(Color32 c) => (Greyed ? Button.GreyedLook(c) : c).WithAlpha(Alpha);

    /// <summary>The tint of vector art as this object shows it, keeping the opacity <paramref name="ownAlpha"/> (0 to 255) of its own.</summary>
    public readonly Color32 ArtTint(byte ownAlpha) => (Greyed ? Button.GreyedArtTint : Color32.White).WithAlpha(Alpha * ownAlpha / 255f);
}

/// <summary>A component that draws itself on a canvas, at its object's place in the hierarchy.</summary>
public interface IDrawsOnCanvas
{
    void Draw(ref DrawContext ctx);
}

/// <summary>A component that draws itself in the world, sorted among the world's drawings by <see cref="worldSortingOrder"/>.</summary>
public interface IDrawsInWorld
{
    /// <summary>Higher draws later (on top).</summary>
    int worldSortingOrder { get; }
    void Draw(ref DrawContext ctx);
}

/// <summary>A component that changes how the rest of its object draws (opacity, a pressed look), before it draws.</summary>
public interface IDrawStyle
{
    void Style(ref DrawContext ctx);
}
