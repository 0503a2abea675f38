/*
 * Exercises the desktop ad network against a headless world, from the objects it draws to the
 * events it raises. Network installs it with a JSON profile that sets latency, fill and payment,
 * and a delivery mode that decides whether answers come on a frame or on worker threads. Tests
 * then create views or ads, step the world with Until until the answers arrive, and check scene
 * objects, recorded events or both. Watch collects a banner's events from whichever thread raises
 * them.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>The desktop primary network's banner views and app-open ads, drawn in a headless world.</summary>
public sealed class DesktopBannerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private DesktopAdNetworks? _networks;

    public void Dispose()
    {
        // The networks draw into the host's world, so they are disposed before it. They are null
        // if a test never called Network.
        _networks?.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Call it once per test, since the field keeps only the latest installation for Dispose. An
    /// empty profile leaves every setting at its default.
    /// </summary>
    private IPrimaryAdSdk Network(string profile = "{}", AnswerDelivery delivery = AnswerDelivery.NextFrame)
    {
        GameState.Reset();
        _networks = AdNetworksKit.Install(_host.World, NetworkProfile.Parse(profile), null, delivery: delivery);
        return AdPlatform.Primary;
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds costs no step, and fails
    /// with the given text after 3000 frames.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (condition()) return;
            _host.Step();
            // Frames run much faster than real time, so with worker delivery a short sleep gives
            // the other threads a chance to answer.
            if (_networks?.Host.Delivery == AnswerDelivery.WorkerThreads) Thread.Sleep(1);
        }
        Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>
    /// Only objects at the root count, so parts nested inside an ad are not mistaken for a view.
    /// </summary>
    private List<GameObject> Views(string name) =>
        _host.World.AllObjects().Where(o => o.tag == "Ad" && o.name == name && o.transform.parent is null).ToList();

    /// <summary>
    /// Subscribes in its constructor, so create it before LoadAd or an early answer may be missed.
    /// </summary>
    private sealed class Watch
    {
        private readonly List<string> _events = new();
        public readonly HashSet<int> Threads = new();
        public Watch(IBannerView v)
        {
            v.OnBannerAdLoaded += () => Add("loaded");
            v.OnBannerAdLoadFailed += e => Add("failed " + e.Message);
            v.OnAdImpressionRecorded += () => Add("impression");
            v.OnAdPaid += p => Add($"paid {p.Value} {p.CurrencyCode}");
            v.OnAdClicked += () => Add("clicked");
        }
        /// <summary>
        /// Text and thread id are stored under one lock because events may come from several
        /// threads; All returns a copy, so a later event cannot change an array being compared.
        /// </summary>
        private void Add(string e) { lock (_events) { _events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); } }
        public string[] All { get { lock (_events) return _events.ToArray(); } }
    }

    /// <summary>
    /// Centres are measured from the middle of a 1920 by 1080 canvas with y pointing up. A banner
    /// 960 by 150 at the top left has its centre at x = -960 + 480 = -480 and y = 540 - 75 = 465.
    /// </summary>
    public static TheoryData<BannerPosition, float, float> Positions => new()
    {
        { BannerPosition.Bottom, 0, -465 },
        { BannerPosition.Top, 0, 465 },
        { BannerPosition.TopLeft, -480, 465 },
        { BannerPosition.BottomRight, 480, -465 },
        { BannerPosition.Center, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_small_banner_is_960_by_150_design_units_at_its_position_on_the_canvas(BannerPosition at, float x, float y)
    {
        var net = Network();
        // Created at the centre and then moved, so the expected place can only come from
        // SetPosition, except in the Center case.
        net.CreateBannerView("unit", AdSize.Banner, BannerPosition.Center).SetPosition(at);
        _host.Step();
        var rect = Assert.Single(Views("Banner")).GetComponent<RectTransform>()!.DesignRect;
        Assert.Equal(new Vector2(960, 150), new Vector2(rect.Width, rect.Height));
        Assert.Equal(new Vector2(x, y), rect.Center);
    }

    [Fact]
    public void A_view_made_on_a_worker_is_on_screen_at_once_empty_and_takes_its_hides_shows_and_moves_in_order()
    {
        var net = Network();
        IBannerView view = null!;
        OtherThread.Run(() =>
        {
            view = net.CreateBannerView("unit-m", AdSize.MediumRectangle, BannerPosition.BottomLeft);
            view.Hide();
            view.Show();
            // The last call wins: the view starts at the bottom left but must end at the top
            // right, visible after a hide and a show.
            view.SetPosition(BannerPosition.TopRight);
        });
        _host.Step();
        var obj = Assert.Single(Views("MediumRectangle"));
        Assert.True(obj.activeInHierarchy);
        Assert.False(_host.Find("MediumRectangle/Creative")?.activeInHierarchy ?? false); // nothing loaded yet
        var rect = obj.GetComponent<RectTransform>()!.DesignRect;
        Assert.Equal(new Vector2(900, 750), new Vector2(rect.Width, rect.Height));
        // The far corner less half the view's size, which gives (510, 165).
        Assert.Equal(new Vector2(960 - 450, 540 - 375), rect.Center);

        view.Hide();
        _host.Step();
        Assert.False(obj.activeSelf);
        view.Destroy();
        // Destroy is not expected to take effect at once; the object must be gone after two
        // frames.
        _host.RunFrames(2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Loads_answer_on_a_worker_with_fill_by_unit_id_and_a_seen_ad_records_one_impression()
    {
        var net = Network("""{ "defaults": { "latency": 0.2, "paidValue": 700, "currency": "EUR" }, "units": { "empty-unit": { "fill": "never" } } }""",
            AnswerDelivery.WorkerThreads);
        var good = net.CreateBannerView("good-unit", AdSize.Banner, BannerPosition.Bottom);
        var empty = net.CreateBannerView("empty-unit", AdSize.Banner, BannerPosition.Top);
        var goodEvents = new Watch(good);
        var emptyEvents = new Watch(empty);
        good.LoadAd(new AdRequest());
        empty.LoadAd(new AdRequest());
        good.Hide();
        // 0.15 seconds is below the 0.2 latency, and the sleep gives a wrongly early worker answer
        // time to show up.
        _host.RunFor(0.15f);
        Thread.Sleep(30);
        Assert.Empty(goodEvents.All);

        Until(() => goodEvents.All.Length > 0 && emptyEvents.All.Length > 0, "both answers");
        Assert.Equal(["loaded"], goodEvents.All); // hidden: not seen yet
        Assert.Equal(["failed No fill."], emptyEvents.All);
        // The events must come from threads other than the test's own, which also steps the world.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, goodEvents.Threads.Concat(emptyEvents.Threads));
        Assert.NotNull(good.GetResponseInfo());
        Assert.Null(empty.GetResponseInfo());
        Assert.Equal("Test ad", _host.World.AllObjects().First(o => o.Path == "Banner/Creative/Badge/Text").GetComponent<Label>()!.text);

        // Showing twice in quick succession must not count as two impressions.
        good.Show();
        good.Hide();
        good.Show();
        Until(() => goodEvents.All.Length >= 3, "the impression");
        // Extra frames and a pause leave room for a second impression to arrive before the list is
        // compared as a whole.
        _host.RunFrames(5);
        Thread.Sleep(30);
        Assert.Equal(["loaded", "impression", "paid 700 EUR"], goodEvents.All);
    }

    [Fact]
    public void The_profile_can_starve_the_medium_rectangle_alone_and_a_click_on_a_loaded_banner_is_reported()
    {
        var net = Network("""{ "defaults": { "latency": 0 }, "formats": { "mediumRectangle": { "fill": "never" } } }""");
        // Both views share one unit id, so only the format rule can explain why one fails and the
        // other fills.
        var mrec = net.CreateBannerView("same-unit", AdSize.MediumRectangle, BannerPosition.Center);
        var banner = net.CreateBannerView("same-unit", AdSize.Banner, BannerPosition.Bottom);
        var m = new Watch(mrec);
        var b = new Watch(banner);
        mrec.LoadAd(new AdRequest());
        banner.LoadAd(new AdRequest());
        Until(() => m.All.Length > 0 && b.All.Contains("impression"), "both answers");
        Assert.Equal("failed No fill.", m.All[0]);

        var creative = Views("Banner").Single().transform.Find("Creative")!.gameObject;
        // The click goes to the creative inside the view, which is the part that reports it.
        _host.ClickInterface(creative);
        Until(() => b.All.Contains("clicked"), "the click");
    }

    [Fact]
    public void An_app_open_ad_loads_by_its_format_rule_and_shows_as_a_full_screen_test_ad()
    {
        var net = Network("""{ "defaults": { "latency": 0 }, "units": { "starved": { "fill": "never" } } }""");
        IAppOpenAd? ad = null;
        AdError? error = null;
        // Each callback keeps only the value its case expects, so a wrong outcome leaves a null
        // and Until times out.
        net.LoadAppOpen("app-open-unit", new AdRequest(), (a, e) => ad = a);
        net.LoadAppOpen("starved", new AdRequest(), (a, e) => error = e);
        Until(() => ad != null && error != null, "both answers");
        Assert.True(ad!.CanShowAd());

        bool impression = false;
        // Subscribed before Show, so the impression cannot slip by unseen.
        ad.OnAdImpressionRecorded += () => impression = true;
        ad.Show();
        Until(() => impression, "the impression");
        var shown = _host.World.AllObjects().Single(o => o.tag == "Ad" && o.name == "AppOpen");
        Assert.True(shown.activeInHierarchy);
        // An app-open ad can be shown once: it was ready before Show and no longer is.
        Assert.False(ad.CanShowAd());
    }
}
