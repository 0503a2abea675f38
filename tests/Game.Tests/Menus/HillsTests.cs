using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Tests.Menus;

/// <summary>The hills are drawn only as far as the screen shows them, and look just as whole ellipses would.</summary>
public class HillsTests
{
    private static bool Inside(IReadOnlyList<Vector2[]> polygons, Vector2 p)
    {
        bool inside = false;
        foreach (var poly in polygons)
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
                if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                    && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                    inside = !inside;
        return inside;
    }

    // The two hills of the menu and of play, each as the whole ellipse it is cut from.
    public static TheoryData<string, float, float, float, float, float> Scenes => new()
    {
        { "menu", -500, 260, 600, 40, 240 },
        { "play", -520, 250, 620, 30, 230 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_hills_cover_the_screen_as_the_whole_ellipses_did_and_reach_only_just_past_it(string scene, float leftX, float height, float rightX, float rightDrop, float rightHeight)
    {
        const float placedAt = -560;
        var cut = ArtKit.Hills(leftX, height, rightX, rightDrop, rightHeight, placedAt);
        var whole = new[] { SvgPath.Ellipse(leftX, 0, 900, height), SvgPath.Ellipse(rightX, -rightDrop, 900, rightHeight) };
        for (int layer = 0; layer < 2; layer++)
        {
            var path = cut.Layers[layer].PathData;
            var b = SvgPath.Bounds(path);
            Assert.True(b.X >= -ArtKit.ScreenHalfWidth - 20 && b.XMax <= ArtKit.ScreenHalfWidth + 20 && b.Y >= -ArtKit.ScreenHalfHeight - placedAt - 20,
                $"{scene} hill {layer} reaches {b} (local), well past the screen");
            var cutShape = SvgPath.Flatten(path, 0.25f);
            var wholeShape = SvgPath.Flatten(whole[layer], 0.25f);
            // Every point of the screen (in the picture's own units) is hill or sky alike in both.
            for (float x = -ArtKit.ScreenHalfWidth; x <= ArtKit.ScreenHalfWidth; x += 7)
            for (float y = -ArtKit.ScreenHalfHeight - placedAt; y <= 300; y += 3)
            {
                var p = new Vector2(x, y);
                // Right on the outline the two drawings of the curve may fall either side of a point.
                if (Inside(wholeShape, p + new Vector2(0, 1.5f)) != Inside(wholeShape, p - new Vector2(0, 1.5f))) continue;
                Assert.True(Inside(cutShape, p) == Inside(wholeShape, p), $"{scene} hill {layer} differs at {p}");
            }
        }
    }
}
