namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The first start of the game in the real window: the consent form for a grown-up, answered
/// only past the grown-ups' gate, the splash as soon as it is answered, the app-open ad at the splash's sixth second, closed by a real
/// click, and the menu with its banner covering nothing; then a second start that goes straight on.
/// </summary>
public class ConsentAndAdsWindowTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(40);

    private static bool IsAd(StateObject o, string name) => o.Active && o.Tag == "Ad" && o.Name == name;

    private static bool Overlaps(float[] a, float[] b) =>
        a[0] < b[0] + b[2] - 0.5 && b[0] < a[0] + a[2] - 0.5 && a[1] < b[1] + b[3] - 0.5 && b[1] < a[1] + a[3] - 0.5;

    private static List<float[]> Covering(GameState st) =>
        st.Objects.Where(o => IsAd(o, "Banner") || (o.Active && o.Name == "BannerBg")).Select(o => o.ScreenRect!).ToList();

    private static List<StateObject> Touchable(GameState st) =>
        st.Objects.Where(o => o.Active && o.ScreenRect != null && o.Tag != "Ad" && !o.Path.StartsWith("Banner", StringComparison.Ordinal)
            && (o.Interactable != null || o.Name == "CoinBox")).ToList();

    [SkippableFact]
    public void A_first_start_asks_a_grown_up_then_shows_the_app_open_ad_and_the_menu_banner_and_a_second_start_does_not_ask()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();

        using (var s = WindowSession.Start(dir))
        {
            var asked = s.WaitForState(st => st.Scene == 0 && st.Named("Consent")?.ScreenRect != null, Long, "the consent form");
            Assert.Contains(asked.Objects, o => o.Active && o.Tag == "Consent");
            Assert.True(asked.Named("DoNotConsent")?.Interactable);
            var png = Path.Combine(dir, "shots", "consent.png");
            s.Screenshot(png);
            Assert.True(Png.DistinctColours(Png.Load(png)) > 20, "the consent form is blank");

            // A tap on the big green answer only opens the grown-ups' gate; a grown-up passes it.
            s.Click(asked.Named("Consent")!);
            var gate = s.WaitForState(st => st.Named("GrownUpsGate") != null, Long, "the grown-ups' gate over the form");
            Assert.Equal(0, gate.Scene);
            Assert.False(File.Exists(Path.Combine(dir, "consent.json")), "the tap alone answered the form");
            KeyboardAndGateWindowTests.PassGate(s);
            var splash = s.WaitForState(st => st.Scene == 1, Long, "the splash");
            Assert.True(splash.Time < 10, $"the splash came at {splash.Time:0.0} s, not before the start timer's 10 s");
            Assert.DoesNotContain(splash.Objects, o => o.Active && o.Tag == "Consent");
            Assert.True(File.Exists(Path.Combine(dir, "consent.json")), "the answer was not kept");

            // The splash offers it at its sixth second: not before six seconds after the answer,
            // while the splash (ten seconds) is still on.
            var ad = s.WaitForState(st => st.Objects.Any(o => IsAd(o, "AppOpen")), Long, "the app-open ad");
            Assert.Equal(1, ad.Scene);
            Assert.True(ad.Time - asked.Time >= 5.5, $"the app-open ad came {ad.Time - asked.Time:0.0} s after the answer");
            Assert.True(ad.Time - splash.Time <= 7.5, $"the app-open ad came {ad.Time - splash.Time:0.0} s into the splash");
            Assert.Equal("AppOpen", s.CloseAd(Long));

            var menu = s.WaitForState(st => st.Scene == 2 && st.Objects.Any(o => IsAd(o, "Banner") && o.ScreenRect != null)
                && st.Named("PlayButton") != null, Long, "the menu with its banner");
            // The home screen's entrance over: the banner and everything to touch where it rests.
            menu = s.WaitUntilSteady(st => st.Scene == 2 && st.Objects.Any(o => IsAd(o, "Banner"))
                ? Covering(st).Concat(Touchable(st).Select(o => o.ScreenRect!)).ToList() : null, Long, "the menu");
            var covering = Covering(menu);
            Assert.Equal(2, covering.Count);
            var touchable = Touchable(menu);
            Assert.NotEmpty(touchable);
            foreach (var b in covering)
                foreach (var t in touchable)
                    Assert.False(Overlaps(b, t.ScreenRect!), $"the banner covers {t.Path}");
            s.Screenshot(Path.Combine(dir, "shots", "menu.png"));
            Assert.Equal(0, s.Close());
        }

        using (var again = WindowSession.Start(dir))
        {
            bool formSeen = false;
            var splash = again.WaitForState(st =>
            {
                formSeen |= st.Objects.Any(o => o.Active && o.Tag == "Consent");
                return st.Scene == 1;
            }, Long, "the splash on the second start");
            Assert.False(formSeen, "the consent form came back");
            Assert.True(splash.Time < 5, $"the second start reached the splash only at {splash.Time:0.0} s");
            Assert.Equal(0, again.Close());
        }
    }
}
