using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>The splash scene (build index 1): the studio logo, the splash picture and the loader to the menu.</summary>
public static class SplashSceneBuilder
{
    public static void Build(Scene scene)
    {
        UiKit.MainCamera(Palette.BehindBackdrop);

        var canvas = UiKit.Canvas();
        UiKit.Panel(canvas, "Background", Vector2.Zero, new Vector2(1920, 1080), Palette.Cream, 0, 0);

        var splash = UiKit.Node(canvas, "Splash", Vector2.Zero, new Vector2(1920, 1080), active: false);
        SplashPicture(splash);

        var android = Logo(canvas, "AndroidLogo", Palette.Green, active: false);
        var ios = Logo(canvas, "IOSLogo", Palette.SkyDeep, active: false);

        var loader = LoaderKit.Build(canvas);

        var holder = new GameObject("Splash");
        holder.AddComponent<Splash>(s =>
        {
            s.splash = splash;
            s.loadingPanel = loader.loadingPanel;
            s.androidLogo = android;
            s.IOSLogo = ios;
        });
    }

    /// <summary>The big title on a sunny sky, with a picture being put together from coloured pieces.</summary>
    private static void SplashPicture(GameObject splash)
    {
        MenuArt.Backdrop(splash, Palette.Sky);

        var board = UiKit.Panel(splash, "Board", new Vector2(0, -170), new Vector2(560, 300), Palette.Cream, 36, 8);
        // Four pieces already in place and one still flying in.
        Color32[] colours = [Palette.Red, Palette.Sun, Palette.Blue, Palette.Purple];
        for (int i = 0; i < colours.Length; i++)
        {
            var p = UiKit.Picture(board, "Piece" + i, MenuArt.Piece(colours[i]), new Vector2(-195 + 130 * i, -10), 1.15f);
            p.gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.05f; a.period = 1.6f + 0.2f * i; });
        }
        var flying = MenuArt.FloatingPiece(splash, "FlyingPiece", new Vector2(470, -40), Palette.Green, 1.3f, 25);
        flying.AddComponent<rotationUI>(r => r.rotation = new Vector3(0, 0, 30));

        var title = MenuArt.Title(splash, new Vector2(0, 220), 170);
        title.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.03f; a.period = 2.2f; });
    }

    /// <summary>The studio badge in the top-left corner: a puzzle piece and the studio name.</summary>
    private static GameObject Logo(GameObject canvas, string name, Color32 colour, bool active)
    {
        var badge = UiKit.Panel(canvas, name, new Vector2(-700, 440), new Vector2(380, 120), Palette.White, 40, 6, active);
        UiKit.Picture(badge, "Piece", MenuArt.Piece(colour), new Vector2(-120, 0), 0.85f);
        UiKit.Text(badge, "Name", "Qorv", new Vector2(50, 0), 64, new Vector2(220, 100), colour);
        return badge;
    }
}
