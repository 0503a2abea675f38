using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// The start scene (build index 0): the title among floating puzzle pieces, a small notice for the
/// grown-ups about privacy, the consent form's manager, and the timer that moves on to the splash.
/// </summary>
public static class StartSceneBuilder
{
    /// <summary>Where the small privacy notice sits: low on the screen, within the consent card's footprint.</summary>
    public static readonly Vector2 NoticeAt = new(0, -385);

    public static void Build(Scene scene)
    {
        UiKit.MainCamera(Palette.BehindBackdrop);

        var canvas = UiKit.Canvas();
        MenuArt.Backdrop(canvas, Palette.Sky);

        MenuArt.FloatingPiece(canvas, "PieceRed", new Vector2(-640, 60), Palette.Red, 1.6f, -12);
        MenuArt.FloatingPiece(canvas, "PieceBlue", new Vector2(620, 40), Palette.Blue, 1.4f, 10);
        MenuArt.FloatingPiece(canvas, "PieceGreen", new Vector2(-420, -250), Palette.Green, 1.1f, 18);
        MenuArt.FloatingPiece(canvas, "PiecePurple", new Vector2(440, -260), Palette.Purple, 1.2f, -20);

        var title = MenuArt.Title(canvas, new Vector2(0, 150), 150);
        title.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.04f; a.period = 2f; });

        // Three dots that bob one after another: something is happening, no reading needed.
        for (int i = 0; i < 3; i++)
        {
            var dot = UiKit.Panel(canvas, "Dot" + i, new Vector2(-70 + 70 * i, -150), new Vector2(44, 44), Palette.White, 22, 5);
            dot.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 18; a.period = 0.9f + 0.15f * i; });
        }

        // Wholly behind the consent form's card when the form is up: no edge of it peeks out below.
        var notice = UiKit.Panel(canvas, "ConsentNotice", NoticeAt, new Vector2(1100, 110), Palette.Cream, 30, 5);
        UiKit.Text(notice, "Text", Texts.Get("PrivacyNotice"), Vector2.Zero, 38, new Vector2(1040, 80),
            Palette.Ink, outline: false);

        var timer = new GameObject("GDPR");
        timer.AddComponent<GDPRLoad>();

        // The consent form's buttons can be worked by the keys and the switch too.
        var ring = FocusRing.Build();
        new GameObject("KeyFocus").AddComponent<ButtonFocus>(f => f.ring = ring);

        BannerKit.Attach(AdsKit.Manager());
        AdsKit.Facade();
        if (AdsKit.DeveloperPanel) AdsKit.TestPanel();

        new GameObject("GDPR_QorvManager").AddComponent<GDPR_QorvManager>();

        new GameObject("AppOpenManager").AddComponent<appOpenManager>(m =>
        {
            m.TestAds = GameInfo.AdsTestMode;
            m.Admob_App_Open = GameInfo.LiveAppOpenUnit;
        });

        CrossPromoManager();
    }

    /// <summary>
    /// The manager that fetches the cross-promotion entries and the remote statuses while the
    /// start scene waits, so the menu's tiles usually find their pictures there already.
    /// </summary>
    private static void CrossPromoManager()
    {
        var entries = new cpManager.Links[RemoteAddresses.CrossPromoCount];
        for (int i = 0; i < entries.Length; i++)
        {
            entries[i] = new cpManager.Links
            {
                name = "Game " + (i + 1),
                ImageUrl = RemoteAddresses.CrossPromoPicture(i),
                TextUrl = RemoteAddresses.CrossPromoLink(i),
            };
        }
        new GameObject("CrossPromo").AddComponent<cpManager>(m =>
        {
            m._links = entries;
            m.isAdBackendCall = true;
            m.AdsStatusLink = RemoteAddresses.AdsStatus;
            m.bannerAdLink = RemoteAddresses.BannerStatus;
            // Sharp on a screen twice the design size; a 4096² picture is not kept at 64 MB for a small tile.
            m.PictureSide = (int)(2 * MenuSceneBuilder.CrossPromoTileSize);
        });
    }
}
