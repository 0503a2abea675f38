using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Builds the grown-ups' gate and the grown-ups' corner on a canvas. Grown-up screens use calm
/// colours and plain sentences: they are read by a parent, not played by a child.
/// </summary>
public static class GrownUpsKit
{
    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private static readonly Color32 Calm = new(84, 110, 140);
    private static readonly Color32 Paper = new(250, 250, 246);

    public static readonly VectorArt Cross = new(new[]
    {
        new VectorLayer("M -26 -26 L 26 26 M 26 -26 L -26 26", Clear, Palette.White, 14),
    });

    public static readonly VectorArt Padlock = new(new[]
    {
        new VectorLayer("M -20 0 L -20 18 C -20 46 20 46 20 18 L 20 0", Clear, Palette.Ink, 10),
        new VectorLayer(SvgPath.RoundedRect(-32, -40, 64, 46, 8), Palette.Sun, Palette.Ink, 6),
        new VectorLayer(SvgPath.Circle(0, -17, 7), Palette.Ink),
    });

    public static GrownUpsGate Gate(GameObject canvas, Action click)
    {
        var panel = Overlay(canvas, "GrownUpsGate");
        // Raised a little: the bottom strip is the banner's.
        var card = UiKit.Panel(panel, "Card", new Vector2(0, 25), new Vector2(1160, 780), Paper, 48, 8);
        UiKit.Text(card, "Title", Texts.Get("GateTitle"), new Vector2(0, 310), 72, new Vector2(1000, 100), Calm, outline: false);
        var question = UiKit.Text(card, "Question", "", new Vector2(0, 145), 54, new Vector2(1060, 220), Palette.Ink, outline: false);
        var digits = new Button[9];
        for (int i = 0; i < 9; i++)
        {
            var b = UiKit.Button(card, "Digit" + (i + 1), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Vector2(-480 + 120 * i, -55), new Vector2(104, 124), Calm, () => { }, fontSize: 68);
            digits[i] = b;
        }
        var progress = UiKit.Node(card, "Hold", new Vector2(0, -175), new Vector2(760, 34))
            .AddComponent<Slider>(s => { s.fillColor = Palette.Green; s.outlineColor = Calm; });
        UiKit.Text(card, "Hint", Texts.Get("GateHint"), new Vector2(0, -270), 36, new Vector2(1000, 60), Calm, outline: false);
        GrownUpsGate? gate = null;
        UiKit.IconButton(card, "CloseButton", Cross, new Vector2(510, 320), 96, Palette.Red, () => { click(); gate?.Close(); });
        // On the canvas, not the hidden panel, so the gate is there before it is first opened.
        gate = canvas.AddComponent<GrownUpsGate>(g =>
        {
            g.panel = panel;
            g.question = question;
            g.progress = progress;
            g.digits = digits;
        });
        return gate;
    }

    /// <summary>
    /// A gate of its own over everything on screen, full-screen adverts included, whatever the
    /// scene; it is taken away when it closes, passed or not. The gate of the screen beneath, if
    /// any, stays the one the screen knows.
    /// </summary>
    public static void GateOverAll(Action onPass)
    {
        // Taps again and again ask once: while a gate is up, another tap asks nothing more.
        if (s_overAll is { IsAlive: true, Gate.IsOpen: true }) return;
        var before = GrownUpsGate.Instance;
        var root = new GameObject("GrownUpsGateOverAll");
        root.AddComponent<Canvas>(c => c.sortingOrder = OverAllOrder);
        root.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(1920, 1080));
        root.World.DontDestroyOnLoad(root);
        var gate = Gate(root, () => { });
        GrownUpsGate.Instance = before is { IsAlive: true } ? before : gate;
        s_overAll = root.AddComponent<GoneWhenClosed>(g => g.Gate = gate);
        gate.Ask(onPass);
    }

    private static GoneWhenClosed? s_overAll;
    internal static void ResetStatics() => s_overAll = null;

    /// <summary>Above the desktop networks' full-screen adverts.</summary>
    public const int OverAllOrder = 31000;

    private sealed class GoneWhenClosed : Component
    {
        public GrownUpsGate? Gate;

        protected override void OnUpdate()
        {
            if (Gate is { IsOpen: false }) GameObject.Destroy(gameObject);
        }
    }

    public static GrownUpsCorner Corner(GameObject canvas, Action click)
    {
        var panel = Overlay(canvas, "GrownUpsCorner");
        // Raised and shorter than the screen: the bottom strip is the banner's, as on every panel.
        var card = UiKit.Panel(panel, "Card", new Vector2(0, 85), new Vector2(1700, 900), Paper, 48, 8);
        // The keys go down the left column (the language, sound and ways to play), then the right.
        card.AddComponent<FocusOrder>(o => o.columns = 2);
        UiKit.Text(card, "Title", Texts.Get("CornerTitle"), new Vector2(0, 380), 72, new Vector2(720, 100), Calm, outline: false); // between the language and Done
        GrownUpsCorner? corner = null;
        void Do(Action<GrownUpsCorner> a) { click(); if (corner != null) a(corner); }

        // ---- left: sound and ways to play ----
        Label Row(string name, string text, float y, Action<GrownUpsCorner> toggle, float width = 280)
        {
            UiKit.Text(card, name + "Label", text, new Vector2(-520, y), 44, new Vector2(500, 76), Palette.Ink, outline: false, align: TextAlign.Left);
            var b = UiKit.Button(card, name + "Button", "", new Vector2(-150 + (width - 240) / 2, y), new Vector2(width, 80), Calm, () => Do(toggle));
            return UiKit.Text(b.gameObject, "State", "", new Vector2(0, 2), 42, new Vector2(width - 20, 72));
        }
        UiKit.Text(card, "PlayHeader", Texts.Get("SoundAndPlay"), new Vector2(-420, 280), 50, new Vector2(700, 80), Calm, outline: false);
        // The pieces of a cut picture, named with the card that plays them. Rows 85 apart: six of them and the words on scanning above the card's lower edge.
        var sound = Row("Sound", Texts.Get("SoundEffects"), 195, c => c.ToggleSound());
        var music = Row("Music", Texts.Get("Music"), 110, c => c.ToggleMusic());
        var clock = Row("Clock", PlayTexts.Clock, 25, c => c.ToggleClock());
        var pieces = Row("Pieces", Texts.Get("Pieces") + " (" + Texts.Get("ModeFun") + ")", -60, c => c.NextPieceCount(), width: 380);
        var scan = Row("Scanning", Texts.Get("SwitchScanning"), -145, c => c.ToggleScanning());
        var pace = Row("Pace", Texts.Get("ScanningPace"), -230, c => c.NextPace(), width: 380);
        UiKit.Text(card, "ScanHelp", Texts.Get("ScanHelp"),
            new Vector2(-420, -312), 32, new Vector2(760, 80), Calm, outline: false);

        // ---- right: ads, privacy, progress ----
        UiKit.Text(card, "AdsHeader", Texts.Get("NoAds"), new Vector2(400, 280), 50, new Vector2(700, 80), Calm, outline: false);
        var ads = UiKit.Button(card, "AdsButton", "", new Vector2(400, 180), new Vector2(480, 100), Palette.Green, () => Do(c => c.ToggleAds()));
        var adsState = UiKit.Text(ads.gameObject, "State", "", new Vector2(0, 2), 46, new Vector2(460, 90));
        UiKit.Text(card, "AdsWords",
            Texts.Get("AdsWords"),
            new Vector2(400, 30), 31, new Vector2(760, 170), Palette.Ink, outline: false);
        UiKit.Button(card, "PrivacyButton", Texts.Get("PrivacyChoices"), new Vector2(400, -110), new Vector2(480, 96), Calm, () => Do(c => c.PrivacyChoices()), fontSize: 44);
        UiKit.Button(card, "ResetButton", Texts.Get("ResetProgress"), new Vector2(400, -225), new Vector2(480, 96), Palette.Red, () => Do(c => c.AskReset()), fontSize: 44);

        // Up by the title: the bottom of the screen is the banner strip's.
        UiKit.Button(card, "DoneButton", Texts.Get("Done"), new Vector2(650, 380), new Vector2(260, 100), Palette.Green, () => Do(c => c.Close()), fontSize: 52);

        // ---- the language, named in itself, by the title; a press lists every language ----
        UiKit.Button(card, "LanguageButton", Languages.Current.OwnName, new Vector2(-600, 380), new Vector2(460, 100), Calm,
            () => Do(c => c.AskLanguage()), Icons.Link, 40);
        var languages = Overlay(panel, "Languages");
        // Above the banner strip along the bottom.
        var list = UiKit.Panel(languages, "Card", new Vector2(0, 70), new Vector2(1100, 760), Paper, 48, 8);
        UiKit.Text(list, "Title", Texts.Get("Language"), new Vector2(0, 300), 64, new Vector2(900, 90), Calm, outline: false);
        for (int i = 0; i < Languages.All.Count; i++)
        {
            var language = Languages.All[i];
            var pos = new Vector2(-250 + 500 * (i % 2), 190 - 115 * (i / 2));
            var colour = language == Languages.Current ? Palette.Green : Calm;
            UiKit.Button(list, "Language_" + language.Code, language.OwnName, pos, new Vector2(460, 100), colour,
                () => Do(c => c.ChooseLanguage(language)), fontSize: 46);
        }

        // ---- are you sure? ----
        var confirm = Overlay(panel, "ConfirmReset");
        var ask = UiKit.Panel(confirm, "Card", Vector2.Zero, new Vector2(1100, 560), Paper, 48, 8);
        UiKit.Text(ask, "Title", Texts.Get("ResetTitle"), new Vector2(0, 180), 58, new Vector2(1040, 90), Calm, outline: false);
        UiKit.Text(ask, "Words", Texts.Get("ResetWords"),
            new Vector2(0, 50), 36, new Vector2(1040, 130), Palette.Ink, outline: false);
        UiKit.Button(ask, "YesButton", Texts.Get("ResetYes"), new Vector2(-250, -150), new Vector2(420, 120), Palette.Red, () => Do(c => c.ConfirmReset()), fontSize: 52);
        var no = UiKit.Button(ask, "NoButton", Texts.Get("ResetNo"), new Vector2(250, -150), new Vector2(420, 120), Palette.Green, () => Do(c => c.Back()), fontSize: 52);
        // The safe answer is the one the keys start on.
        no.gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Pulse; a.amplitude = 0.03f; a.period = 1.6f; });

        corner = canvas.AddComponent<GrownUpsCorner>(c =>
        {
            c.panel = panel;
            c.confirmPanel = confirm;
            c.languagePanel = languages;
            c.soundState = sound;
            c.musicState = music;
            c.clockState = clock;
            c.piecesState = pieces;
            c.scanState = scan;
            c.paceState = pace;
            c.adsState = adsState;
        });
        return corner;
    }

    /// <summary>A full-screen dim layer, modal: nothing under it takes the pointer, the keys or the switch; hidden until opened.</summary>
    private static GameObject Overlay(GameObject parent, string name)
    {
        var panel = UiKit.Node(parent, name, Vector2.Zero, new Vector2(1920, 1080), active: false);
        panel.AddComponent<UIImage>(i => i.color = new Color32(20, 30, 60, 170));
        panel.AddComponent<Modal>();
        return panel;
    }
}
