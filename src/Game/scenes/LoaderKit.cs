using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The loading screen every scene that starts a load holds: a full-screen sky with a turning star,
/// Texts.Get("Loading") and a big rounded progress bar, hidden until a load starts.
/// </summary>
public static class LoaderKit
{
    /// <summary>Adds the panel (call it last, so it covers the rest) on top of everything under <paramref name="canvas"/> and the <see cref="loading"/> that drives it.</summary>
    public static loading Build(GameObject canvas)
    {
        var panel = UiKit.Panel(canvas, "LoadingPanel", Vector2.Zero, new Vector2(1920, 1080), Palette.Sky, 0, 0, active: false);

        // Soft clouds so the wait looks like a place, not a blank.
        Cloud(panel, new Vector2(-620, 300), 1.2f);
        Cloud(panel, new Vector2(640, 360), 0.9f);
        Cloud(panel, new Vector2(520, -330), 0.7f);

        var star = UiKit.Picture(panel, "Star", Icons.Star, new Vector2(0, 170), 2.6f);
        star.gameObject.AddComponent<rotationUI>(r => r.rotation = new Vector3(0, 0, -90));

        UiKit.Text(panel, "Title", Texts.Get("Loading"), new Vector2(0, -20), 96, new Vector2(1000, 140));

        var bar = UiKit.Node(panel, "ProgressBar", new Vector2(0, -180), new Vector2(1100, 90));
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.minValue = 0;
            s.maxValue = 1;
            s.value = 0;
            s.color = Palette.Cream;
            s.fillColor = Palette.Sun;
            s.outlineColor = Palette.Ink;
        });

        var holder = new GameObject("Loader", canvas.transform);
        return holder.AddComponent<loading>(l =>
        {
            l.loadingPanel = panel;
            l.progressSlider = slider;
        });
    }

    private static void Cloud(GameObject parent, Vector2 pos, float scale)
    {
        UiKit.Picture(parent, "Cloud", ArtKit.PuffyCloud(), pos, scale);
    }
}
