using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The game's icon, made from the menu's own drawings so the window, the desktop entry and the
/// downloads look like the game: a rounded tile of sky with a hill, the smiling sun and a big
/// jigsaw piece. It fills the square from -256 to 256 in both directions (y up).
/// </summary>
public static class AppIcon
{
    public const float Half = 256;

    public static VectorArt Art()
    {
        const float r = 104;
        // The inner edge of the tile's outline, so the hill and the sun stay inside it.
        var tile = SvgPath.RoundedRect(-Half + 8, -Half + 8, 2 * (Half - 8), 2 * (Half - 8), r);
        var layers = new List<VectorLayer>
        {
            new(tile, Palette.Sky),
        };

        // The hill runs across the lower part and follows the tile's rounded bottom corners.
        float b = -Half + 14, k = (r - 6) * 0.4477f;
        var hill = FormattableString.Invariant(
            $"M {-Half + 14} -70 Q 0 30 {Half - 14} -90 L {Half - 14} {b + r - 6} C {Half - 14} {b + r - 6 - k} {Half - 14 - (r - 6) + k} {b} {Half - 14 - (r - 6)} {b} L {-Half + 14 + (r - 6)} {b} C {-Half + 14 + (r - 6) - k} {b} {-Half + 14} {b + (r - 6) - k} {-Half + 14} {b + r - 6} Z");
        layers.Add(new VectorLayer(hill, Palette.Grass));

        // The sun peeps in at the top right, at a size that still reads at 32 pixels.
        var sun = Matrix3x2.CreateScale(0.62f) * Matrix3x2.CreateTranslation(128, 126);
        layers.AddRange(MenuArt.SunRays().Transformed(sun).Layers);
        layers.AddRange(MenuArt.SunFace().Transformed(sun).Layers);

        // The piece, large and tilted a little, as it floats on the menu.
        var piece = Matrix3x2.CreateScale(2.35f) * Matrix3x2.CreateRotation(-12 * MathF.PI / 180) * Matrix3x2.CreateTranslation(-52, -38);
        layers.AddRange(MenuArt.Piece(Palette.Orange).Transformed(piece).Layers);

        // The tile's outline last, so it stays crisp over everything inside.
        layers.Add(new VectorLayer(SvgPath.RoundedRect(-Half + 8, -Half + 8, 2 * (Half - 8), 2 * (Half - 8), r),
            new Color32(0, 0, 0, 0), Palette.Ink, 14));
        return new VectorArt(layers);
    }
}
