using System.Globalization;
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop;

/// <summary>What a full-screen ad shows and offers: a test card, or with a creative the studio's own picture.</summary>
internal sealed record FullScreenAdLook(
    string ObjectName,
    string Title,
    string Network,
    string UnitId,
    float CloseDelay,
    float? SkipDelay,
    bool Rewarded,
    House.HouseAd? Creative = null,
    bool Sound = false)
{
    /// <summary>Whether the ad plays sound of its own: the studio's pictures never do.</summary>
    public bool Audible => Sound && Creative is null;
}

/// <summary>
/// A full-screen test ad: the network's own view over the whole window, drawn above every canvas
/// of the game. It takes every pointer press while it is up. Only an ad with sound of its own
/// silences the game's sound and music (heard again as they were when it closes); a silent one (the
/// studio's picture, the test card) leaves them alone, so a win sound already playing is heard to
/// its end. A countdown runs on real time (the
/// game may have stopped its own clock); then Close appears. The object is tagged "Ad" and named
/// after its format, with its buttons "Close" and "Skip" as children.
/// </summary>
internal sealed class FullScreenAdView : Component
{
    private static readonly string[] Digits = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static readonly Color32 Ink = new(40, 36, 70);
    // Opaque, as a phone's full-screen ad is: the game beneath is neither seen nor painted (a
    // see-through backdrop over a whole window costs software GL as much as the rest of a frame).
    private static readonly Color32 Backdrop = new(34, 44, 92, 255);
    private static readonly Color32 Card = new(255, 250, 238);
    private static readonly Color32 Badge = new(255, 208, 60);
    private static readonly Color32 TitleColour = new(66, 120, 230);
    private static readonly Color32 Soft = new(110, 100, 130);
    private static readonly Color32 CloseColour = new(240, 90, 90);
    private static readonly Color32 SkipColour = new(90, 180, 110);
    private static readonly Color32 Timer = new(255, 255, 255);

    private FullScreenAdLook _look = null!;
    private Action? _onCountdownDone, _onClicked, _onClose, _onSkip;
    private float _left;
    private float _skipLeft;
    private int _shownDigit = -1;
    private bool _counting = true;
    private bool _closed;
    private bool _gone;
    private Label _countdown = null!;
    private Label _hint = null!;
    private TextInLanguage? _houseHint;
    private GameObject _timerBubble = null!;
    private Button _close = null!;
    private Button? _skip;

    public bool IsOpen => !_closed && IsAlive;

    /// <summary>Puts the ad on screen. Main thread only.</summary>
    public static FullScreenAdView Open(World world, FullScreenAdLook look, Action onCountdownDone, Action onClicked, Action onClose, Action? onSkip)
    {
        var root = new GameObject(world, look.ObjectName) { tag = "Ad" };
        FullScreenAdView view = null!;
        world.BuildDeferred(() =>
        {
            root.AddComponent<Canvas>(c => c.sortingOrder = 30000);
            root.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(world.Options.DesignWidth, world.Options.DesignHeight) * 1.5f);
            // The backdrop is a raycast target as large as the window and more: no press reaches the game.
            root.AddComponent<UIImage>(i => i.color = Backdrop);
            root.AddComponent<Modal>();
            view = root.AddComponent<FullScreenAdView>();
            view.Build(root, look, onCountdownDone, onClicked, onClose, onSkip);
        });
        world.DontDestroyOnLoad(root);
        if (look.Audible) world.MuteAll = true;
        return view;
    }

    private void Build(GameObject root, FullScreenAdLook look, Action onCountdownDone, Action onClicked, Action onClose, Action? onSkip)
    {
        _look = look;
        _onCountdownDone = onCountdownDone;
        _onClicked = onClicked;
        _onClose = onClose;
        _onSkip = onSkip;
        _left = look.CloseDelay;
        _skipLeft = look.SkipDelay ?? 0;
        if (look.Creative is { } creative)
        {
            BuildHouse(root, creative, look.Rewarded);
            ShowDigit();
            return;
        }

        var card = Rect(root, "Card", Vector2.Zero, new Vector2(1200, 780));
        card.AddComponent<UIImage>(i => { i.color = Card; i.cornerRadius = 64; i.outlineColor = Ink; i.outlineWidth = 8; });
        card.AddComponent<Button>().onClick.AddListener(() => _onClicked?.Invoke());

        var badge = Rect(card, "Badge", new Vector2(-400, 300), new Vector2(300, 96));
        badge.AddComponent<UIImage>(i => { i.color = Badge; i.cornerRadius = 48; i.outlineColor = Ink; i.outlineWidth = 6; i.raycastTarget = false; });
        Text(badge, "Text", "Test ad", Vector2.Zero, new Vector2(280, 90), 58, Ink);

        var star = Rect(card, "Picture", new Vector2(0, 80), new Vector2(260, 260));
        star.AddComponent<UIImage>(i => { i.art = StarArt; i.raycastTarget = false; });

        Text(card, "Title", look.Title, new Vector2(0, -115), new Vector2(1100, 120), 96, TitleColour);
        Text(card, "Network", look.Network, new Vector2(0, -205), new Vector2(1100, 70), 48, Soft);
        Text(card, "Unit", look.UnitId.Length > 0 ? look.UnitId : "(no unit id)", new Vector2(0, -265), new Vector2(1100, 60), 38, Soft);
        _hint = Text(card, "Hint", look.Rewarded ? "Watch to the end for your reward" : "This is a pretend advert", new Vector2(0, -330),
            new Vector2(1100, 60), 40, Ink);

        _timerBubble = Rect(card, "Countdown", new Vector2(500, 300), new Vector2(130, 130));
        _timerBubble.AddComponent<UIImage>(i => { i.color = TitleColour; i.cornerRadius = 65; i.outlineColor = Ink; i.outlineWidth = 6; i.raycastTarget = false; });
        _countdown = Text(_timerBubble, "Seconds", "", new Vector2(0, 2), new Vector2(120, 110), 72, Timer);

        // The buttons are the ad object's own children (the card sits at its centre), where tools look for them.
        _close = RoundButton(root, "Close", new Vector2(500, 300), 130, CloseColour, CrossArt, () => Finish(skip: false));
        _close.interactable = false;
        _close.gameObject.SetActive(false);

        var skip = Rect(root, "Skip", new Vector2(455, -318), new Vector2(240, 92), active: false);
        skip.AddComponent<UIImage>(i => { i.color = SkipColour; i.cornerRadius = 50; i.outlineColor = Ink; i.outlineWidth = 6; });
        _skip = skip.AddComponent<Button>(b => b.interactable = false);
        _skip.onClick.AddListener(() => Finish(skip: true));
        Text(skip, "Text", "Skip ›", new Vector2(0, 2), new Vector2(220, 84), 52, Timer);
        ShowDigit();
    }

    /// <summary>
    /// The studio's own advert as a phone shows one: its picture over the whole window (as large
    /// as fits, on the backdrop), a small "Ad" mark, the countdown and then Close in the top-right
    /// corner, Skip at the bottom right, and for a rewarded one a line saying what the wait is for.
    /// </summary>
    private void BuildHouse(GameObject root, House.HouseAd creative, bool rewarded)
    {
        var design = new Vector2(World.Options.DesignWidth, World.Options.DesignHeight);
        var picture = creative.Picture;
        float fit = MathF.Min(design.X / picture.Width, design.Y / picture.Height);
        var shown = Rect(root, "Creative", Vector2.Zero, new Vector2(picture.Width, picture.Height) * fit);
        shown.AddComponent<RawImage>(i => i.texture = picture);
        shown.AddComponent<Button>().onClick.AddListener(() => _onClicked?.Invoke());

        var corner = design / 2 - new Vector2(100, 100);
        var badge = Rect(root, "Badge", new Vector2(-design.X / 2 + 150, design.Y / 2 - 50), new Vector2(240, 64));
        badge.AddComponent<UIImage>(i => { i.color = Badge; i.cornerRadius = 32; i.outlineColor = Ink; i.outlineWidth = 4; i.raycastTarget = false; });
        TextInLanguage.Attach(Text(badge, "Text", "", Vector2.Zero, new Vector2(230, 60), 40, Ink), () => AdMark);

        var hintBox = Rect(root, "HintBox", new Vector2(0, -design.Y / 2 + 60), new Vector2(1000, 80), active: rewarded);
        hintBox.AddComponent<UIImage>(i => { i.color = Card; i.cornerRadius = 40; i.outlineColor = Ink; i.outlineWidth = 4; i.raycastTarget = false; });
        _hint = Text(hintBox, "Hint", "", Vector2.Zero, new Vector2(980, 70), 40, Ink);
        _houseHint = TextInLanguage.Attach(_hint, () => Texts.Get(_counting ? "HouseWatchForReward" : "HouseRewardEarned"));

        _timerBubble = Rect(root, "Countdown", corner, new Vector2(130, 130));
        _timerBubble.AddComponent<UIImage>(i => { i.color = TitleColour; i.cornerRadius = 65; i.outlineColor = Ink; i.outlineWidth = 6; i.raycastTarget = false; });
        _countdown = Text(_timerBubble, "Seconds", "", new Vector2(0, 2), new Vector2(120, 110), 72, Timer);

        _close = RoundButton(root, "Close", corner, 130, CloseColour, CrossArt, () => Finish(skip: false));
        _close.interactable = false;
        _close.gameObject.SetActive(false);

        var skip = Rect(root, "Skip", new Vector2(design.X / 2 - 220, -design.Y / 2 + 70), new Vector2(380, 92), active: false);
        skip.AddComponent<UIImage>(i => { i.color = SkipColour; i.cornerRadius = 50; i.outlineColor = Ink; i.outlineWidth = 6; });
        _skip = skip.AddComponent<Button>(b => b.interactable = false);
        _skip.onClick.AddListener(() => Finish(skip: true));
        TextInLanguage.Attach(Text(skip, "Text", "", new Vector2(0, 2), new Vector2(360, 84), 48, Timer), () => Texts.Get("HouseSkip"));
    }

    /// <summary>The mark on every house advert, so a grown-up can tell an advert from the game.</summary>
    internal static string AdMark => Texts.Get("HouseAdMark");

    protected override void OnUpdate()
    {
        if (_closed) return;
        float dt = Time.unscaledDeltaTime;
        if (_look.SkipDelay != null && _counting && _skip is { interactable: false })
        {
            _skipLeft -= dt;
            if (_skipLeft <= 0)
            {
                _skip.gameObject.SetActive(true);
                _skip.interactable = true;
            }
        }
        if (!_counting) return;
        _left -= dt;
        if (_left > 0)
        {
            ShowDigit();
            return;
        }
        _counting = false;
        _timerBubble.SetActive(false);
        _close.gameObject.SetActive(true);
        _close.interactable = true;
        if (_skip != null)
        {
            // Once the ad has played through, closing it is completing it.
            _skip.interactable = false;
            _skip.gameObject.SetActive(false);
        }
        // The studio's advert says it in the game's language; the test card, as a network's, in English.
        if (_houseHint != null) _houseHint.Write();
        else if (_look.Rewarded) _hint.text = "Reward earned!";
        _onCountdownDone?.Invoke();
    }

    private void ShowDigit()
    {
        int d = Math.Clamp((int)MathF.Ceiling(_left), 0, Digits.Length - 1);
        if (d == _shownDigit) return;
        _shownDigit = d;
        _countdown.text = Digits[d];
    }

    private void Finish(bool skip)
    {
        if (_closed) return;
        _closed = true;
        Close();
        if (skip) _onSkip?.Invoke();
        else _onClose?.Invoke();
    }

    /// <summary>Takes the ad off the screen without reporting anything (the network already has).</summary>
    public void Close()
    {
        _closed = true;
        // Only once: a later ad may have silenced the game again by now.
        if (_gone || !IsAlive) return;
        _gone = true;
        if (_look?.Audible == true) World.MuteAll = false;
        GameObject.Destroy(gameObject);
    }

    protected override void OnDestroyed()
    {
        if (!_gone && _look?.Audible == true) World.MuteAll = false;
        _gone = _closed = true;
    }

    // ---------------------------------------------------------------- building blocks

    private static GameObject Rect(GameObject parent, string name, Vector2 pos, Vector2 size, bool active = true)
    {
        var go = new GameObject(parent.World, name, parent.transform, active);
        go.AddComponent<RectTransform>(r => r.sizeDelta = size);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static Label Text(GameObject parent, string name, string text, Vector2 pos, Vector2 box, float size, Color32 colour)
    {
        var go = Rect(parent, name, pos, box);
        return go.AddComponent<Label>(l => { l.text = text; l.fontSize = size; l.color = colour; });
    }

    private static Button RoundButton(GameObject parent, string name, Vector2 pos, float d, Color32 colour, VectorArt icon, Action onClick)
    {
        var go = Rect(parent, name, pos, new Vector2(d, d));
        go.AddComponent<UIImage>(i => { i.color = colour; i.cornerRadius = d / 2; i.outlineColor = Ink; i.outlineWidth = 6; });
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var mark = Rect(go, "Icon", Vector2.Zero, new Vector2(d * 0.5f, d * 0.5f));
        mark.AddComponent<UIImage>(i => { i.art = icon; i.raycastTarget = false; });
        return b;
    }

    private static readonly VectorArt CrossArt = new([new VectorLayer("M -26 -26 L 26 26 M 26 -26 L -26 26", new Color32(0, 0, 0, 0), Timer, 14)]);

    private static readonly VectorArt StarArt = MakeStar();

    private static VectorArt MakeStar()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 125 : 55;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            sb.Append(i == 0 ? "M " : " L ").Append((r * MathF.Cos(a)).ToString("0.##", CultureInfo.InvariantCulture))
              .Append(' ').Append((r * MathF.Sin(a)).ToString("0.##", CultureInfo.InvariantCulture));
        }
        sb.Append(" Z");
        return new VectorArt(
        [
            new VectorLayer(sb.ToString(), new Color32(255, 208, 60), Ink, 8),
            new VectorLayer(SvgPath.Circle(-22, 10, 9), Ink),
            new VectorLayer(SvgPath.Circle(22, 10, 9), Ink),
            new VectorLayer("M -26 -18 Q 0 -42 26 -18", new Color32(0, 0, 0, 0), Ink, 8),
        ]);
    }
}
