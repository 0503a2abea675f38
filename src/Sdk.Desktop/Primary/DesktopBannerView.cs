using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>
/// A banner of the desktop primary network: 320×50 or 300×250 in the network's density-independent
/// units, scaled to the design canvas as a phone's points are (a phone held sideways is 360 units
/// tall), at one of the network's positions on the canvas. Like a phone's banner it is on screen as
/// soon as it is created, empty until an ad loads, and lives until destroyed, across scenes. It may
/// be called from any thread: what it changes on screen it does on the main thread, in call order.
/// Load answers and its events come on the network's worker thread. On screen it is an object
/// tagged "Ad" named "Banner" or "MediumRectangle". In house mode its creative is the studio's picture.
/// </summary>
internal sealed class DesktopBannerView : IBannerView
{
    /// <summary>Design units per density-independent unit: the 1080-unit canvas is a 360-unit-tall phone.</summary>
    public const float UnitsPerDp = 1080f / 360f;

    /// <summary>Over the game's interface, under full-screen ads and the ad loading overlay.</summary>
    public const int SortingOrder = 15000;

    private readonly DesktopPrimaryAdSdk _network;
    private readonly AdFormat _format;
    private GameObject? _root;
    private GameObject? _creative;
    private ResponseInfo? _response;
    private bool _visible = true;
    private bool _destroyed;
    private bool _impressionDue;
    private AdValue _paid;
    private int _loadSerial;
    private House.HouseAd? _house;
    private RawImage? _picture;

    public DesktopBannerView(DesktopPrimaryAdSdk network, string unitId, AdSize size, BannerPosition position)
    {
        _network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
        _format = size == AdSize.MediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;
        Host.OnMainThread(Build);
    }

    public string UnitId { get; }
    public AdSize Size { get; }
    public BannerPosition Position { get; private set; }
    public string ObjectName => _format == AdFormat.MediumRectangle ? "MediumRectangle" : "Banner";

    private DesktopAdHost Host => _network.Host;
    private World World => Host.World;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
#pragma warning disable CS0067 // a click never leaves the game, so no full-screen content opens
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError?>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

    /// <summary>Its rectangle on the design canvas (centre origin, y up) at a network position.</summary>
    public static RectF DesignRect(AdSize size, BannerPosition position, float designWidth = 1920, float designHeight = 1080)
    {
        var s = new Vector2(size.Width, size.Height) * UnitsPerDp;
        float left = -designWidth / 2 + s.X / 2, right = designWidth / 2 - s.X / 2;
        float bottom = -designHeight / 2 + s.Y / 2, top = designHeight / 2 - s.Y / 2;
        var c = position switch
        {
            BannerPosition.Top => new Vector2(0, top),
            BannerPosition.Bottom => new Vector2(0, bottom),
            BannerPosition.TopLeft => new Vector2(left, top),
            BannerPosition.TopRight => new Vector2(right, top),
            BannerPosition.BottomLeft => new Vector2(left, bottom),
            BannerPosition.BottomRight => new Vector2(right, bottom),
            _ => Vector2.Zero,
        };
        return RectF.FromCenter(c, s);
    }

    public void LoadAd(AdRequest request)
    {
        Host.OnMainThread(() =>
        {
            if (_destroyed) return;
            int serial = ++_loadSerial;
            var rule = Host.Profile.RuleFor(_format, UnitId);
            Host.After(rule.Latency ?? 0.5, () => Answer(serial, rule));
        });
    }

    private void Answer(int serial, AdRule rule)
    {
        // A view destroyed meanwhile, or asked again since, drops this answer.
        if (_destroyed || serial != _loadSerial) return;
        if (string.IsNullOrEmpty(UnitId))
        {
            Fail(new AdError(1, "Invalid request: the ad unit id is empty.", DesktopPrimaryAdSdk.Domain));
            return;
        }
        if (Host.House is { } house)
        {
            house.Take(_format, creative =>
            {
                if (_destroyed || serial != _loadSerial) return;
                if (creative is null)
                {
                    Fail(new AdError(3, "No fill.", DesktopPrimaryAdSdk.Domain));
                    return;
                }
                _house = creative;
                if (_picture != null) _picture.texture = creative.Picture;
                Filled(rule);
            });
            return;
        }
        if (!Host.Fills(rule.Fill ?? 1))
        {
            Fail(new AdError(3, "No fill.", DesktopPrimaryAdSdk.Domain));
            return;
        }
        Filled(rule);
    }

    private void Filled(AdRule rule)
    {
        var response = _network.NewResponse();
        Volatile.Write(ref _response, response);
        _paid = new AdValue(rule.PaidValue ?? 0, rule.Currency ?? "USD");
        _creative?.SetActive(true);
        _impressionDue = true;
        _network.Deliver(() => OnBannerAdLoaded?.Invoke());
        RecordImpressionIfSeen();
    }

    private void Fail(AdError error)
    {
        Volatile.Write(ref _response, null);
        _creative?.SetActive(false);
        _impressionDue = false;
        _network.Deliver(() => OnBannerAdLoadFailed?.Invoke(error));
    }

    // A loaded ad counts as seen, and earns, the first time it is on screen.
    private void RecordImpressionIfSeen()
    {
        if (!_impressionDue || !_visible || _destroyed) return;
        _impressionDue = false;
        var paid = _paid;
        _network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        _network.Deliver(() => OnAdPaid?.Invoke(paid));
    }

    public void Show() => Host.OnMainThread(() =>
    {
        _visible = true;
        Apply();
        RecordImpressionIfSeen();
    });

    public void Hide() => Host.OnMainThread(() =>
    {
        _visible = false;
        Apply();
    });

    public void SetPosition(BannerPosition position) => Host.OnMainThread(() =>
    {
        Position = position;
        Apply();
    });

    public ResponseInfo? GetResponseInfo() => Volatile.Read(ref _response);

    public void Destroy() => Host.OnMainThread(() =>
    {
        _destroyed = true;
        if (_root is { IsAlive: true }) GameObject.Destroy(_root);
        _root = null;
    });

    private void Apply()
    {
        if (_root is not { IsAlive: true }) return;
        _root.SetActive(_visible && !_destroyed);
        var rect = DesignRect(Size, Position, World.Options.DesignWidth, World.Options.DesignHeight);
        _root.transform.localPosition = new Vector3(rect.Center, 0);
    }

    // ---------------------------------------------------------------- on screen

    private static readonly Color32 Ink = new(40, 36, 70);
    private static readonly Color32 Card = new(255, 250, 238);
    private static readonly Color32 Badge = new(255, 208, 60);
    private static readonly Color32 Accent = new(66, 120, 230);
    private static readonly Color32 Soft = new(110, 100, 130);

    private void Build()
    {
        if (_destroyed) return;
        var world = World;
        var size = new Vector2(Size.Width, Size.Height) * UnitsPerDp;
        world.BuildDeferred(() =>
        {
            // Its own canvas, so it sits over the game whatever scene is up; the root is the view's
            // frame and takes no pointer, an empty view lets presses through as a phone's does.
            var root = new GameObject(world, ObjectName) { tag = "Ad" };
            root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);
            root.AddComponent<RectTransform>(r => r.sizeDelta = size);
            world.DontDestroyOnLoad(root);

            var creative = Rect(root, "Creative", Vector2.Zero, size, active: false);
            if (Host.House != null)
            {
                // The studio's picture fills the view, as a phone's banner creative does.
                _picture = creative.AddComponent<RawImage>(i => i.texture = _house?.Picture);
                // A phone's banner is a view of its own, outside the game's keys and switch: so is this one.
                creative.AddComponent<Button>(b => b.takesFocus = false).onClick.AddListener(ClickHouse);
                var mark = Rect(creative, "Badge", new Vector2(-size.X / 2 + 80, size.Y / 2 - 24), new Vector2(150, 40));
                mark.AddComponent<UIImage>(i => { i.color = Badge; i.cornerRadius = 20; i.outlineColor = Ink; i.outlineWidth = 3; i.raycastTarget = false; });
                TextInLanguage.Attach(Text(mark, "Text", "", Vector2.Zero, new Vector2(144, 36), 26, Ink), () => FullScreenAdView.AdMark);
            }
            else
            {
                creative.AddComponent<UIImage>(i => { i.color = Card; i.cornerRadius = MathF.Min(24, size.Y / 5); i.outlineColor = Ink; i.outlineWidth = 5; });
                creative.AddComponent<Button>(b => b.takesFocus = false).onClick.AddListener(() => _network.Deliver(() => OnAdClicked?.Invoke()));
                if (_format == AdFormat.MediumRectangle) BuildRectangle(creative, size);
                else BuildStrip(creative, size);
            }

            _root = root;
            _creative = creative;
        });
        Apply();
    }

    // A tap on the studio's banner asks a grown-up first; only then is it a click.
    private void ClickHouse()
    {
        if (_house is not { } shown) return;
        Links.OpenAfterGate(shown.Link, _ => _network.Deliver(() => OnAdClicked?.Invoke()));
    }

    private void BuildStrip(GameObject card, Vector2 size)
    {
        float h = size.Y;
        var badge = Rect(card, "Badge", new Vector2(-size.X / 2 + 150, 0), new Vector2(230, h * 0.6f));
        badge.AddComponent<UIImage>(i => { i.color = Badge; i.cornerRadius = h * 0.3f; i.outlineColor = Ink; i.outlineWidth = 4; i.raycastTarget = false; });
        Text(badge, "Text", "Test ad", Vector2.Zero, new Vector2(220, h * 0.55f), h * 0.3f, Ink);
        Text(card, "Title", "Banner · Desktop primary network", new Vector2(120, h * 0.15f), new Vector2(size.X - 300, h * 0.4f), h * 0.24f, Accent);
        Text(card, "Unit", UnitLabel, new Vector2(120, -h * 0.22f), new Vector2(size.X - 300, h * 0.3f), h * 0.17f, Soft);
    }

    private void BuildRectangle(GameObject card, Vector2 size)
    {
        var badge = Rect(card, "Badge", new Vector2(0, size.Y / 2 - 110), new Vector2(300, 96));
        badge.AddComponent<UIImage>(i => { i.color = Badge; i.cornerRadius = 48; i.outlineColor = Ink; i.outlineWidth = 6; i.raycastTarget = false; });
        Text(badge, "Text", "Test ad", Vector2.Zero, new Vector2(280, 90), 58, Ink);
        Text(card, "Title", "Medium rectangle", new Vector2(0, 40), new Vector2(size.X - 60, 120), 84, Accent);
        Text(card, "Network", "Desktop primary network", new Vector2(0, -80), new Vector2(size.X - 60, 70), 46, Soft);
        Text(card, "Unit", UnitLabel, new Vector2(0, -160), new Vector2(size.X - 60, 60), 36, Soft);
    }

    private string UnitLabel => UnitId.Length > 0 ? UnitId : "(no unit id)";

    private static GameObject Rect(GameObject parent, string name, Vector2 pos, Vector2 size, bool active = true)
    {
        var go = new GameObject(parent.World, name, parent.transform, active);
        go.AddComponent<RectTransform>(r => r.sizeDelta = size);
        go.transform.localPosition = new Vector3(pos, 0);
        return go;
    }

    private static Label Text(GameObject parent, string name, string text, Vector2 pos, Vector2 box, float size, Color32 colour) =>
        Rect(parent, name, pos, box).AddComponent<Label>(l => { l.text = text; l.fontSize = size; l.color = colour; });
}
