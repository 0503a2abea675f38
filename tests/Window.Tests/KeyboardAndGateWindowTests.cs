using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The real window without a mouse: a picture completed with real key presses alone, F11 to
/// fill the screen and back (remembered in the data folder), and a grown-up passing the gate to
/// switch the adverts off.
/// </summary>
public class KeyboardAndGateWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The gate's number words in every language the game ships (the game under Wine takes its
    /// language from the Windows session's, not from the variables the Linux window tests set), as the
    /// gate writes them: in capitals.
    /// </summary>
    private static readonly Lazy<HashSet<string>[]> NumberWords = new(() =>
    {
        var words = Enumerable.Range(0, 10).Select(_ => new HashSet<string>(StringComparer.Ordinal)).ToArray();
        foreach (var file in Directory.GetFiles(Path.Combine(GameExecutable.RepoRoot(), "src", "Game", "text"), "Texts*.resx"))
            foreach (var data in System.Xml.Linq.XDocument.Load(file).Root!.Elements("data"))
                if ((string?)data.Attribute("name") is { Length: 7 } name && name.StartsWith("Number", StringComparison.Ordinal)
                    && name[6] is >= '1' and <= '9' && data.Element("value")?.Value is { } value)
                    words[name[6] - '0'].Add(value.Trim().ToUpperInvariant());
        return words;
    });

    /// <summary>Reads the number the open gate asks for and holds its key for longer than three seconds.</summary>
    internal static void PassGate(WindowSession s, Action? whileOpen = null)
    {
        var gate = s.WaitForState(st => st.Named("GrownUpsGate") != null && st.Named("Question")?.Text?.Length > 0, Short, "the grown-ups' gate");
        whileOpen?.Invoke();
        var text = gate.Named("Question")!.Text!;
        var lines = text.Split('\n');
        int number = Enumerable.Range(1, 9).FirstOrDefault(n => NumberWords.Value[n].Any(w => lines.Contains(w)));
        Assert.True(number > 0, "no number word in: " + text);
        s.FocusWindow();
        s.KeyDown(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(3600);
        s.KeyUp(number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.WaitForState(st => st.Named("GrownUpsGate") == null, Short, "the gate to close");
    }

    internal static (double X, double Y)? Ring(GameState st) =>
        st.Objects.FirstOrDefault(o => o.Active && o.Path == "FocusRing/Ring")?.Center;

    internal static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    /// <summary>Presses <paramref name="step"/> until the ring is nearer to the wanted object than to any other candidate.</summary>
    internal static void StepUntilRingOn(WindowSession s, string step, Func<GameState, IEnumerable<StateObject>> candidates, Func<StateObject, bool> wanted, string what)
    {
        for (int i = 0; i < 30; i++)
        {
            var st = s.FreshState();
            if (Ring(st) is { } ring)
            {
                var nearest = candidates(st).Where(o => o.Center != null).OrderBy(o => Distance(o.Center!.Value, ring)).FirstOrDefault();
                if (nearest != null && wanted(nearest)) return;
            }
            s.Key(step);
        }
        throw new Xunit.Sdk.XunitException($"the focus ring never reached {what}\n{s.Output}");
    }

    /// <summary>Waits, pressing nothing, until the ring is round <paramref name="name"/> once that has come in.</summary>
    private static void RingComesTo(WindowSession s, string name)
    {
        s.Settled(name);
        s.WaitForState(st => Ring(st) is { } ring && st.Active.Where(o => o.Interactable != null && o.Center != null)
            .OrderBy(o => Distance(o.Center!.Value, ring)).FirstOrDefault()?.Name == name, Short, "the ring on " + name);
    }

    internal static void PressButtonByKeys(WindowSession s, string name)
    {
        s.Settled(name);
        StepUntilRingOn(s, "Tab", st => st.Active.Where(o => o.Interactable != null), o => o.Name == name, name);
        s.Key("Return");
    }

    [SkippableFact]
    public void A_picture_is_completed_with_the_keyboard_alone_and_F11_and_Alt_Enter_fill_the_screen_and_back()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.Start();
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the main menu");
        s.FocusWindow();
        // The splash's app-open advert is still up over the menu: the keys close it too.
        var ad = s.WaitForState(st => WindowSession.AdOnScreen(st) != null, Short, "the app-open advert");
        var closePath = WindowSession.AdOnScreen(ad)!.Path + "/Close";
        s.WaitForState(st => st.Objects.Any(o => o.Path == closePath && o.Active && o.Interactable == true), Short, "the advert's close button");
        s.Key("Tab");
        StepUntilRingOn(s, "Tab", st => st.Active.Where(o => o.Interactable != null), o => o.Path == closePath, "the advert's close button");
        s.Key("Return");
        s.WaitForState(st => WindowSession.AdOnScreen(st) == null, Short, "the advert to close");
        s.Key("Tab");
        PressButtonByKeys(s, "PlayButton");
        s.Shot("keys-menu-ring");
        // Each screen's ring starts on its own first choice, not on the bar along the top.
        RingComesTo(s, "ModeEasy");
        s.Shot("keys-modes-ring");
        s.Key("Return");
        RingComesTo(s, "AnimalsButton");
        s.Key("Return");

        var game = s.WaitForPicture();
        int coinsBefore = s.StoredInt("Coins") ?? -1;
        var outlines = game.Active.Where(o => o.Accepts != null).ToList();
        bool shot = false;
        foreach (var outline in outlines)
        {
            string piece = outline.Accepts!;
            // Pieces are told apart by their trigger child, which bears the piece's name on its centre.
            StepUntilRingOn(s, "Tab", st => st.Active.Where(o => o.Components.Contains("dragScript")), o => o.Name == piece, "piece " + piece);
            if (!shot) { s.Shot("keys-piece-ring"); }
            s.Key("Return");
            StepUntilRingOn(s, "Right", st => st.Active.Where(o => o.Accepts != null), o => o.Accepts == piece, "the outline of " + piece);
            if (!shot) { s.Shot("keys-carried"); shot = true; }
            s.Key("Return");
        }
        s.WaitForState(st => st.Named("LevelCompletePanel") != null, Short, "the complete panel");
        s.CompletePanelAtRest();
        s.Shot("keys-complete");
        // The reward comes a second after the picture is finished.
        Assert.InRange(s.WaitForStored("Coins", c => c > coinsBefore, Short, "the reward in the stored coins") - coinsBefore, 50, 99);

        var windowed = s.ReadState()!;
        s.Key("F11");
        var full = s.WaitForState(st => st.Width > windowed.Width && st.Height > windowed.Height, Short, "the window to fill the screen");
        Assert.Equal((1600, 900), (full.Width, full.Height));
        s.Shot("fullscreen");
        // Held as a person holds it: Alt down first, Enter while it is down, then Alt up.
        s.KeyDown("alt");
        Thread.Sleep(150);
        s.Key("Return");
        s.KeyUp("alt");
        var back = s.WaitForState(st => st.Width == windowed.Width && st.Height == windowed.Height, Short, "the window back at its size");
        // Alt+Enter belongs to the window: it pressed no button of the panel in the ring.
        Assert.NotNull(back.Named("LevelCompletePanel"));
        Assert.Equal(3, back.Scene);
        Assert.Equal(0, s.Close());

        using var placement = JsonDocument.Parse(File.ReadAllText(Path.Combine(s.DataDir, "window.json")));
        Assert.False(placement.RootElement.GetProperty("fullscreen").GetBoolean());
        Assert.Equal(windowed.Width, placement.RootElement.GetProperty("width").GetInt32());
    }

    public class Gate
    {
        [SkippableFact]
        public void A_grown_up_passes_the_gate_and_switches_the_ads_off_so_no_interstitial_follows_the_next_picture_and_the_window_opens_full_screen_as_it_was_left()
        {
            var why = WindowSession.SkipReason();
            Skip.If(why != null, why ?? "");
            var dir = WindowSession.NewDataDir();
            // A network that fills at once: were the adverts on, the finished picture would bring one.
            using (var s = WindowSession.StartWithAdsAtOnce(dir))
            {
                s.MenuPastAppOpenAd(st => st.Named("GrownUpsButton")?.ScreenRect != null);
                s.Click(s.Settled("GrownUpsButton"));
                PassGate(s, () => s.Shot("gate"));
                s.WaitForState(st => st.Named("GrownUpsCorner") != null, Short, "the grown-ups' corner");
                var adsButton = s.Settled("AdsButton");
                s.Shot("corner");
                s.Click(adsButton);
                s.WaitForState(st => st.Objects.Any(o => o.Active && o.Path.EndsWith("AdsButton/State", StringComparison.Ordinal) && o.Text == "Ads are off"), Short, "ads off");
                s.Shot("corner-ads-off");
                Assert.Equal(1, s.StoredInt("removeads"));
                Assert.Equal(1, s.StoredInt("RemoveAds"));
                s.Click(s.ReadState()!.Named("DoneButton")!);
                s.WaitForState(st => st.Named("GrownUpsCorner") == null, Short, "the corner to close");

                // The next finished picture brings no interstitial.
                s.OpenFirstPicture();
                s.CompletePicture(s.WaitForPicture());
                Thread.Sleep(3000); // time enough for an interstitial to come, were the adverts on
                var after = s.ReadState()!;
                Assert.Null(WindowSession.AdOnScreen(after));
                Assert.NotNull(after.Named("LevelCompletePanel"));
                s.Shot("complete-without-ads");

                s.Key("F11");
                s.WaitForState(st => st.Width == 1600, Short, "full screen");
                Assert.Equal(0, s.Close());
            }
            using var again = WindowSession.Start(dir);
            var st2 = again.WaitForState(st => st.Scene >= 0 && st.Width > 0, ToMenu, "the second start");
            Assert.Equal((1600, 900), (st2.Width, st2.Height));
            Assert.Equal(1, again.StoredInt("RemoveAds"));
        }
    }
}
