using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>Draws vector art at its object's place in the world (below the interface).</summary>
public sealed class ShapeRenderer : Component, ISortedInWorld, IDrawsInWorld
{
    int IDrawsInWorld.worldSortingOrder => sortingOrder;

    public void Draw(ref DrawContext ctx)
    {
        if (art is null || opacity <= 0) return;
        ref var d = ref ctx.Add();
        d.Kind = DrawKind.Vector;
        d.Art = art;
        d.Transform = ctx.Transform;
        d.Color = Color32.White.WithAlpha(opacity);
    }

    public VectorArt? art { get; set; }
    /// <summary>Multiplies the art's colours' opacity.</summary>
    public float opacity { get; set; } = 1f;
    /// <summary>Higher draws later (on top); equal orders draw nearer z last.</summary>
    public int sortingOrder { get; set; }
}

/// <summary>
/// The orthographic camera: it shows <see cref="orthographicSize"/> world units from the centre to
/// the top of the design canvas, centred on its x and y.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 540f;
    public Color32 backgroundColor { get; set; } = new(40, 40, 48);

    public static Camera? main => World.Current.MainCamera;

    internal float UnitsToDesign => World.Viewport.DesignHeight / 2f / orthographicSize;

    public Vector2 WorldToDesign(Vector3 world)
    {
        var p = transform.position;
        return new Vector2(world.X - p.X, world.Y - p.Y) * UnitsToDesign;
    }

    public Vector3 DesignToWorld(Vector2 design)
    {
        var p = transform.position;
        var w = design / UnitsToDesign;
        return new Vector3(w.X + p.X, w.Y + p.Y, 0);
    }

    /// <summary>Screen pixels (origin bottom-left) to a world point with the given z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = World.Viewport;
        var design = vp.WindowToDesign(new Vector2(screen.X, vp.WindowHeight - screen.Y));
        var w = DesignToWorld(design);
        return new Vector3(w.X, w.Y, screen.Z);
    }
}
