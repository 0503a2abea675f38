using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Where the banners go and what stands behind them. Both small-banner slots sit at the bottom
/// centre of the screen, in a strip that every screen keeps free of buttons, pieces, outlines, the
/// clock and the coins; the background is a tray of that strip's size behind the banner. The
/// medium rectangle is too big for any free corner (three quarters of the screen's height), so
/// only the developer panel ever shows it.
/// </summary>
public static class BannerKit
{
    /// <summary>A 320×50 banner is 960×150 design units; the strip adds a margin around it.</summary>
    public static readonly RectF Strip = RectF.FromMinMax(new Vector2(-500, -540), new Vector2(500, -370));

    public static float StripTop => Strip.YMax;

    private static readonly Color32 TrayColour = new(30, 50, 90, 110);
    // The rectangle is shown where its caller asks (bottom-left from the game, centre from the
    // developer panel), so its background is a light dimming of the whole screen, right anywhere.
    private static readonly Color32 DimColour = new(30, 50, 90, 70);

    /// <summary>Gives the ad manager its banner positions and backgrounds, kept under its own object so they survive with it.</summary>
    public static void Attach(QorvAdmobAdsManager manager)
    {
        var canvas = UiKit.Canvas("BannerBackgrounds", order: 14990);
        canvas.transform.SetParent(manager.transform, false);
        manager.banner1 = BannerPosition.Bottom;
        manager.banner2 = BannerPosition.Bottom;
        manager.BannerBg = Background(canvas, "BannerBg", Strip, TrayColour, 36);
        manager.BannerGameplayBg = Background(canvas, "BannerGameplayBg", Strip, TrayColour, 36);
        // Switched on with its banner, but seen only behind an advert: an empty tray is part of the scene.
        manager.BannerBg.AddComponent<TrayWhileFilled>(t => t.filled = manager.IsSmallFirstBannerReady);
        manager.BannerGameplayBg.AddComponent<TrayWhileFilled>(t => t.filled = manager.IsSecondBannerReady);
        manager.BannerMediumBg = Background(canvas, "BannerMediumBg", RectF.FromCenter(Vector2.Zero, new Vector2(1920, 1080)), DimColour, 0);
    }

    private static GameObject Background(GameObject canvas, string name, RectF area, Color32 colour, float radius)
    {
        var go = UiKit.Node(canvas, name, area.Center, new Vector2(area.Width, area.Height), active: false);
        // Behind the banner only: it takes no pointer, so it can never swallow a press meant for the game.
        go.AddComponent<UIImage>(i => { i.color = colour; i.cornerRadius = radius; i.raycastTarget = false; });
        return go;
    }

    /// <summary>
    /// The banner's tray is drawn only while an advert fills its slot; switched on and empty (no
    /// fill, nothing to show) it is clear, so no dark box sits at the bottom of the screen.
    /// </summary>
    public sealed class TrayWhileFilled : Component
    {
        public Func<bool>? filled;
        private UIImage? _image;
        private Color32 _colour;

        protected override void OnCreate()
        {
            _image = GetComponent<UIImage>();
            _colour = _image?.color ?? default;
        }

        protected override void OnEnable() => Apply();

        protected override void OnUpdate() => Apply();

        private void Apply()
        {
            if (_image is null) return;
            var want = filled?.Invoke() == true ? _colour : new Color32(_colour.R, _colour.G, _colour.B, 0);
            if (!_image.color.Equals(want)) _image.color = want;
        }
    }
}
