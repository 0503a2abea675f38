using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>A transform's part in the drawing plane: where 2D points go, z left out.</summary>
internal static class PlaneMath
{
    /// <summary>Where the transform <paramref name="m"/> takes the plane point <paramref name="p"/>.</summary>
    public static Vector2 TransformPoint(Vector2 p, in Matrix4x4 m) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>The transform's 2D part, for drawing in the plane.</summary>
    public static Matrix3x2 PlaneOf(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
