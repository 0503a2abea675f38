namespace PicturePuzzle.Window.Tests;

/// <summary>
/// What a grown-up and a child can reach and see in the real window: the privacy-choices form over
/// the menu's banner, taken at its lower edge; and the no-video bubble, which covers no button and
/// no title on the menu and on the well-done panel.
/// </summary>
public class FormsAndBubbleWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static bool Overlaps(float[] a, float[] b) =>
        a[0] < b[0] + b[2] - 0.5 && b[0] < a[0] + a[2] - 0.5 && a[1] < b[1] + b[3] - 0.5 && b[1] < a[1] + a[3] - 0.5;

    [SkippableFact]
    public void Privacy_choices_stand_above_the_banner_and_a_tap_on_the_visible_bottom_of_Consent_answers()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        s.MenuPastAppOpenAd(st => st.Named("GrownUpsButton")?.ScreenRect != null
            && st.Objects.Any(o => o.Active && o.Tag == "Ad" && o.Name == "Banner" && o.ScreenRect != null));
        s.Click(s.Settled("GrownUpsButton"));
        KeyboardAndGateWindowTests.PassGate(s);
        s.Click(s.Settled("PrivacyButton"));
        var form = s.WaitForState(st => st.Named("Consent")?.ScreenRect != null && st.Objects.Any(o => o.Active && o.Tag == "Ad" && o.Name == "Banner"),
            Short, "the privacy-choices form with the banner still up");
        var consent = s.Settled("Consent").ScreenRect!;
        var banner = form.Objects.First(o => o.Active && o.Tag == "Ad" && o.Name == "Banner").ScreenRect!;
        Assert.True(Overlaps(consent, banner), "the test needs Consent's lower edge where the banner is");
        Assert.Equal((1280, 720), (form.Width, form.Height));

        // Where both are, the form is what is seen: the button's green, not the banner's card.
        var png = s.Shot("privacy-over-banner");
        double x = consent[0] + consent[2] * 0.3, y = consent[1] + consent[3] - 6;
        Assert.InRange(y, banner[1], banner[1] + banner[3]);
        var (r, g, b) = Png.Mean(Png.Load(png), (int)x - 3, (int)y - 3, 6, 4);
        Assert.True(g > r + 40 && g > b + 40, $"at ({x:0},{y:0}) the screen shows ({r:0},{g:0},{b:0}), not the Consent button; see {png}");

        // The grown-up is past the corner's gate: the tap on that edge answers at once.
        s.Click(x, y);
        s.WaitForState(st => st.Named("Consent") == null && st.Named("GrownUpsCorner") != null, Short, "the answer and the corner again");
        Assert.Null(s.ReadState()!.Named("GrownUpsGate"));
        Assert.Contains("\"consent\"", File.ReadAllText(Path.Combine(s.DataDir, "consent.json")));
        Assert.Equal(0, s.Close());
    }

    private static readonly string[] Titles = ["Title", "Header"];

    /// <summary>Fails naming the button or title the shown bubble covers.</summary>
    private static void BubbleCoversNothing(GameState st, string where)
    {
        var bubble = st.Active.Single(o => o.Name == "NoVideo" && o.ScreenRect != null);
        var kept = st.Active.Where(o => o.ScreenRect != null && (o.Interactable != null || Titles.Contains(o.Name))
            && !o.Path.StartsWith(bubble.Path, StringComparison.Ordinal) && !bubble.Path.StartsWith(o.Path + "/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(kept);
        foreach (var k in kept) Assert.False(Overlaps(bubble.ScreenRect!, k.ScreenRect!), $"{where}: the bubble covers {k.Path}");
    }

    [SkippableFact]
    public void With_no_video_to_watch_the_bubble_covers_no_button_and_no_title_on_the_menu_and_the_well_done_panel()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var profile = Path.Combine(dir, "ads.json");
        File.WriteAllText(profile, """{ "defaults": { "latency": 0.2, "fill": "never" } }""");
        using var s = WindowSession.Start(dir, "--ad-network", profile);
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, Long, "the main menu");
        s.Click(s.Settled("FreeCoins"));
        BubbleCoversNothing(s.WaitForState(st => st.Named("NoVideo") != null, Short, "the no-video bubble on the menu"), "menu");
        s.Shot("no-video-menu");

        s.OpenFirstPicture();
        s.CompletePicture(s.WaitForPicture());
        s.CompletePanelAtRest();
        s.Click(s.Settled("DoubleButton"));
        BubbleCoversNothing(s.WaitForState(st => st.Named("NoVideo") != null, Short, "the no-video bubble on the well-done panel"), "well done");
        s.Shot("no-video-well-done");
        Assert.Equal(0, s.Close());
    }
}
