/*
 * Loads the start, menu and gameplay scenes in one language and measures their labels with the
 * shipped fonts. CheckScene walks a scene's objects and hands each label to Check, along with any
 * other texts that label can show later. Check measures each text at every window shape and adds
 * what does not fit to one list, which is asserted empty at the end. Host has to make the language
 * current before a scene is loaded, as the labels take their texts from it.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.Languages;

/// <summary>
/// Every label of every screen, in every language and at every window shape, measured with the
/// layout the window paints with against the rectangle it is given: nothing spills over or is cut,
/// and no text is smaller than a child takes in at arm's length.
/// </summary>
public class TextFitTests
{
    /// <summary>The smallest text, in design units (the canvas is 1080 high): 2.6 % of the screen's height.</summary>
    public const float SmallestText = 28;

    /// <summary>Window shapes the game fills (letterboxed): wide, classic, ultra-wide, upright, the smallest window.</summary>
    public static readonly (int W, int H)[] Shapes = [(1920, 1080), (1280, 720), (1024, 768), (800, 600), (2560, 1080), (1080, 1920), (320, 320), (3840, 2160)];

    public static TheoryData<string> Codes() => TextsTests.Codes();

    [Theory, MemberData(nameof(Codes))]
    public void Every_label_fits_its_rectangle_at_every_window_shape(string code)
    {
        var language = PicturePuzzle.Game.Languages.WithCode(code)!;
        // Faults are gathered instead of asserted one by one, so that a single run lists every
        // text that needs shortening.
        var faults = new List<string>();
        int measured = 0;
        using var fonts = ShippedFonts.Set();

        // Without texts the label's own text is measured; with them, each one in turn. A size
        // function sets the font size for each text before it is measured, and the label keeps the
        // last size set.
        void Check(Label label, IEnumerable<string>? texts = null, Func<string, float>? size = null)
        {
            var path = PathOf(label.gameObject);
            float scale = ScaleOf(label.gameObject);
            var box = label.rectTransform.sizeDelta;
            foreach (var text in texts ?? [label.text])
            {
                if (string.IsNullOrEmpty(text)) continue;
                measured++;
                if (size != null) label.fontSize = size(text);
                // The size on the canvas is the font size times the scales above it: 35 at a scale
                // of 0.8 is 28 and passes. The 0.01 absorbs rounding in that product.
                if (label.fontSize * scale < SmallestText - 0.01f)
                    faults.Add($"{path} \"{text}\": {label.fontSize * scale:0.#} units high, below {SmallestText}");
                foreach (var (w, h) in Shapes)
                {
                    // Pixels per unit of the label. The tighter side of the window decides:
                    // 1024x768 gives min(0.533, 0.711) = 0.533, so size 60 at scale 1 is measured
                    // at 32 pixels.
                    float px = MathF.Min(w / 1920f, h / 1080f) * scale;
                    var (tw, th) = fonts.MeasureBlock(text, label.fontSize * px);
                    // Dividing by px brings the measured block back to the label's own units,
                    // where sizeDelta can be compared with it. The outline counts on both the left
                    // and the right.
                    float width = tw / px + 2 * label.outlineWidth, height = th / px;
                    // Half a unit of overrun is let through.
                    if (width > box.X + 0.5f || height > box.Y + 0.5f)
                    {
                        faults.Add($"{path} \"{text.Replace("\n", "\\n")}\" at {w}x{h}: {width:0} x {height:0} in {box.X:0} x {box.Y:0}");
                        // One window shape is enough to report a text, so the remaining shapes are
                        // skipped.
                        break;
                    }
                }
            }
        }

        // Both dictionaries are keyed by the end of an object's path, so a key must be long enough
        // to match just the labels it is meant for.
        void CheckScene(HeadlessHost host, Dictionary<string, IEnumerable<string>> alternatives, Dictionary<string, Func<string, float>>? sizes = null)
        {
            foreach (var o in host.World.AllObjects().ToList())
            {
                // Texts inside an advertisement are not the game's own, so they are left out.
                if (o.GetComponent<Label>() is not { } label || UnderAd(o)) continue;
                var path = PathOf(o);
                // When no key matches, FirstOrDefault gives an empty pair whose Value is null, and
                // Check falls back to the label's own text.
                var alt = alternatives.FirstOrDefault(a => path.EndsWith(a.Key, StringComparison.Ordinal)).Value;
                var size = sizes?.FirstOrDefault(a => path.EndsWith(a.Key, StringComparison.Ordinal)).Value;
                Check(label, alt, size);
            }
        }

        // ---- the start scene and the consent form over it ----
        using (var host = Host(language))
        {
            host.LoadScene(GameSetup.StartScene);
            host.RunFrames(3);
            PicturePuzzle.Sdk.Desktop.Consent.ConsentFormView.Build(host.World, true, _ => { });
            host.RunFrames(2);
            Assert.NotNull(host.Find("ConsentForm"));
            CheckScene(host, new());
        }

        // ---- the menu, its gate and the grown-ups' corner in all their states ----
        using (var host = Host(language))
        {
            host.LoadScene(GameSetup.MenuScene);
            host.RunFor(1);
            // The seconds are written with the language's own decimal sign: 1500 ms would be "1.5"
            // in English and "1,5" in German. The sequence is lazy and runs inside Check, while
            // this language is still current.
            var paces = AccessSettings.Paces.Select(ms => Texts.Format("PaceFormat", AccessSettings.PaceName(ms), (ms / 1000f).ToString("0.#", language.Culture)));
            CheckScene(host, new()
            {
                ["GrownUpsGate/Card/Question"] = Enumerable.Range(1, 9).Select(n => Texts.Format("GateQuestion", Texts.NumberWord(n).ToUpper(language.Culture))),
                ["GrownUpsCorner/Card/SoundButton/State"] = [Texts.Get("On"), Texts.Get("Off")],
                ["GrownUpsCorner/Card/MusicButton/State"] = [Texts.Get("On"), Texts.Get("Off")],
                ["GrownUpsCorner/Card/ScanningButton/State"] = [Texts.Get("On"), Texts.Get("Off")],
                ["GrownUpsCorner/Card/ClockButton/State"] = [Texts.Get("On"), Texts.Get("Off")],
                ["GrownUpsCorner/Card/PaceButton/State"] = paces,
                ["GrownUpsCorner/Card/PiecesButton/State"] = PuzzleGrowth.Sizes.SelectMany(n => new[] { "PiecesGrow", "PiecesFixed" }
                    .Select(k => Texts.Format(k, n.ToString(language.Culture)))),
                ["GrownUpsCorner/Card/AdsButton/State"] = [Texts.Get("AdsAreOff"), Texts.Get("TurnAdsOff")],
            });
        }

        // ---- a level of the real game with its panels, each picture's name and category in the bar ----
        GameState.Reset();
        using (var host = Host(language))
        {
            host.LoadScene(GameSetup.GameplayScene);
            host.RunFrames(3);
            var catalog = LevelLibrary.Shared;
            // A loaded level shows one picture's name, so the names of all categories are
            // collected here and tried in the same title bar.
            var names = Enumerable.Range(0, PictureCategories.Count).SelectMany(c => catalog[c]).Select(l => Texts.Picture(l.Name)).ToList();
            Assert.Equal(60, names.Count);
            // Both numbers are filled in as 10, giving the chip two digits in each place.
            var chips = PictureCategories.All.Select(c => string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get("Chip"), Texts.Category(c.Name), 10, 10));
            // Titles and chips get their font size from the text they show, so each is measured at
            // the size the game's own function returns for it.
            CheckScene(host, new() { ["GamePlayPanel/Title"] = names, ["CategoryChip/Label"] = chips },
                new() { ["GamePlayPanel/Title"] = GameplayHud.TitleSize, ["CategoryChip/Label"] = GameplayHud.ChipSize });
        }

        // Guards against a pass with next to nothing measured, for instance if labels were no
        // longer found. Each text counts once, whatever the number of window shapes.
        Assert.True(measured > 80, $"only {measured} texts were measured");
        Assert.True(faults.Count == 0, $"{code}: {faults.Count} texts do not fit:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// The host already exists when the code is stored, so Start is called again to read the choice
    /// from its store. Load scenes after this, not before.
    /// </summary>
    private static HeadlessHost Host(GameLanguage language)
    {
        var host = GameHost.Create();
        host.World.Store.SetString(PicturePuzzle.Game.Languages.Key, language.Code);
        PicturePuzzle.Game.Languages.Start(host.World.Store);
        return host;
    }

    /// <summary>
    /// The walk begins at the object itself, so a label that carries the tag is left out as well as
    /// those below it.
    /// </summary>
    private static bool UnderAd(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent!)
            if (t.gameObject.CompareTag("Ad")) return true;
        return false;
    }

    /// <summary>
    /// Multiplies the horizontal scales from the object up to its root: 0.5 inside 0.8 gives 0.4. A
    /// mirrored object has a negative scale, hence the absolute value.
    /// </summary>
    private static float ScaleOf(GameObject o)
    {
        float s = 1;
        for (var t = o.transform; t != null; t = t.parent!) s *= MathF.Abs(t.localScale.X);
        return s;
    }

    /// <summary>
    /// Names are gathered from the object upwards and then reversed, so the path reads from the
    /// root down and its end can be matched by CheckScene.
    /// </summary>
    private static string PathOf(GameObject o)
    {
        var parts = new List<string>();
        for (var t = o.transform; t != null; t = t.parent!) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
