/*
 * Runs the desktop ad networks in house mode against a loopback server and checks what is fetched,
 * kept on disk, shown and logged. A test first fills the server, then calls Start, which builds a
 * Rig of a host and its networks, and then steps the host with Until, because answers arrive from
 * worker threads. The cache folder lies under _data and outlives a Rig, so a second Start with a
 * later time plays a restart of the game with its kept adverts. Some tests go straight to
 * HouseAdCache or HouseAdList and need neither server nor host.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.AdPackage;
using PicturePuzzle.Game.Scenes;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Sdk.Desktop.House;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Game.Tests.House;

/// <summary>The house face of the desktop networks against a list and pictures served on the loopback interface.</summary>
public sealed class HouseAdsTests : IDisposable
{
    private static readonly Color32 Red = new(220, 20, 30), Green = new(20, 200, 40), Blue = new(30, 40, 220);
    private readonly LoopbackServer _server = new();
    private readonly string _data = Directory.CreateTempSubdirectory("pp-house-").FullName;
    /// <summary>
    /// Addresses the host was asked to open. The callback adds to it under a lock, and an empty
    /// list proves that a tap led nowhere.
    /// </summary>
    private readonly List<string> _opened = new();
    /// <summary>
    /// Folders a test made outside _data, which Dispose has to delete separately.
    /// </summary>
    private readonly List<string> _owned = new();
    private Rig? _rig;

    /// <summary>
    /// The rig stops before _data is deleted, since its host and cache have their files there. A
    /// test may have disposed the server already, so LoopbackServer has to bear a second Dispose.
    /// AskGrownUp is static and is cleared so that one test's gate does not meet the next; a folder
    /// that cannot be deleted does not fail the test.
    /// </summary>
    public void Dispose()
    {
        foreach (var folder in _owned) try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        _rig?.Dispose();
        _server.Dispose();
        Links.AskGrownUp = null;
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly DesktopAdNetworks Networks;

        public Rig(string data, string listUrl, DateTime start, List<string> opened, int seed = 5)
        {
            GameState.Reset();
            // The host's own folder gets a random suffix and so starts empty each time, while
            // "house-ads" below keeps its name. Only the advert cache therefore carries over from
            // one Rig to the next. StartUtc sets the time that the age of a kept list is measured
            // against.
            Host = new HeadlessHost(Path.Combine(data, "host-" + Guid.NewGuid().ToString("N")[..6]),
                new WorldOptions { StartUtc = start, OpenUrl = u => { lock (opened) opened.Add(u); return true; } });
            // With WorkerThreads the ad callbacks do not come on the test's thread, so a test that
            // collects events from them has to lock.
            Networks = AdNetworksKit.InstallHouse(Host.World, new HouseAdSettings(listUrl, Path.Combine(data, "house-ads")) { Seed = seed }, null, AnswerDelivery.WorkerThreads);
        }

        public HouseCatalogue House => Networks.House!;

        /// <summary>
        /// Steps the host until the condition holds. On a timeout the message carries the host's
        /// log, which usually says why the fetch or load did not finish.
        /// </summary>
        public void Until(Func<bool> condition, string what) => Assert.True(NetKit.RunUntil(Host, condition), "timed out waiting for " + what + "\n" + string.Join("\n", Host.LogLines));

        /// <summary>
        /// The networks were installed in the host's world, so they are taken down before it.
        /// </summary>
        public void Dispose()
        {
            Networks.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// A fixed start time; tests of the list's age add hours or days to it instead of waiting.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 3, 1, 9, 0, 0, DateTimeKind.Utc);

    private string ListUrl => _server.Url("house-ads/list.json");

    private static string Creative(string id, string formats, string pictures, string link = "https://example.com/game", double weight = 1) =>
        $$"""{ "id": "{{id}}", "formats": [{{formats}}], "pictures": { {{pictures}} }, "link": "{{link}}", "weight": {{weight.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }""";

    /// <summary>Serves a list of two creatives: "sky" everywhere, "leaf" only full screen, and their pictures.</summary>
    private void ServeTwo()
    {
        // The pictures of "sky" are named relative to the list and that of "leaf" from the
        // server's root, so both ways of resolving an address are used. With the list itself this
        // makes five addresses, the number of hits a full first fetch costs.
        _server.Text("house-ads/list.json", $$"""
            { "creatives": [
              {{Creative("sky", "\"banner\", \"mediumRectangle\", \"interstitial\", \"appOpen\", \"rewarded\", \"rewardedInterstitial\"",
                "\"banner\": \"sky-banner.png\", \"mediumRectangle\": \"sky-rect.png\", \"fullScreen\": \"sky-full.png\"", "https://example.com/sky")}},
              {{Creative("leaf", "\"interstitial\"", "\"fullScreen\": \"/house-ads/leaf-full.png\"", "https://example.com/leaf")}}
            ] }
            """);
        _server.Bytes("house-ads/sky-banner.png", NetKit.Png(640, 100, Blue), "image/png");
        _server.Bytes("house-ads/sky-rect.png", NetKit.Png(300, 250, Blue), "image/png");
        _server.Bytes("house-ads/sky-full.png", NetKit.Png(800, 450, Blue), "image/png");
        _server.Bytes("house-ads/leaf-full.png", NetKit.Png(800, 450, Green), "image/png");
    }

    /// <summary>
    /// Ends the previous rig before the next one opens the same cache folder. The server and _data
    /// stay as they are, so what was kept earlier is found again.
    /// </summary>
    private Rig Start(DateTime? at = null, int seed = 5)
    {
        _rig?.Dispose();
        _rig = new Rig(_data, ListUrl, at ?? Day0, _opened, seed);
        return _rig;
    }

    /// <summary>
    /// The callback stores both values as one nullable tuple, so "not answered yet" (null) differs
    /// from an answer without an ad. Exactly one request is made per call.
    /// </summary>
    private static (IInterstitialAd? Ad, AdError? Error) LoadInterstitial(Rig rig)
    {
        (IInterstitialAd?, AdError?)? answer = null;
        rig.Networks.Primary.LoadInterstitial("house-unit", new AdRequest(), (ad, e) => answer = (ad, e));
        rig.Until(() => answer != null, "the interstitial's answer");
        return answer!.Value;
    }

    [Fact]
    public void A_served_list_fills_every_format_from_its_pictures_with_the_events_in_order_and_a_click_opens_only_past_the_gate()
    {
        ServeTwo();
        var rig = Start();
        // Puts the grown-ups' gate between a tap and the link; without it this test could not tell
        // a tap from a confirmed click.
        Links.AskGrownUp = GrownUpsKit.GateOverAll;
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Banner), "the list and its pictures");
        Assert.Contains(rig.Host.LogLines, l => l == $"ads: house mode (the studio's own adverts, listed at {ListUrl})");
        Assert.All(HouseAdList.ListedFormats, f => Assert.True(rig.House.CanFill(f), f + " cannot be filled"));
        Assert.True(File.Exists(Path.Combine(_data, "house-ads", "list.json")));

        var (ad, error) = LoadInterstitial(rig);
        Assert.Null(error);
        var events = new List<string>();
        var threads = new HashSet<int>();
        // Events arrive on worker threads, hence the lock. The thread numbers are kept to be
        // compared with the test's own thread at the end.
        void Add(string e) { lock (events) { events.Add(e); threads.Add(Environment.CurrentManagedThreadId); } }
        ad!.OnAdFullScreenContentOpened += () => Add("opened");
        ad.OnAdImpressionRecorded += () => Add("impression");
        ad.OnAdPaid += v => Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdClicked += () => Add("clicked");
        ad.OnAdFullScreenContentClosed += () => Add("closed");
        ad.Show();
        rig.Until(() => rig.Host.World.Find("Interstitial/Creative") != null, "the interstitial on screen");
        var shown = rig.Host.World.Find("Interstitial/Creative")!.GetComponent<RawImage>()!.texture!;
        Assert.Equal(800, shown.Width);
        // The studio's picture is silent: the game's own sound goes on beneath it.
        Assert.False(rig.Host.World.MuteAll);
        // Both creatives serve interstitials and either may be chosen, so blue and green are both
        // accepted.
        Assert.Contains(Near(shown.Rgba[..3]), new[] { Near([Blue.R, Blue.G, Blue.B]), Near([Green.R, Green.G, Green.B]) });

        // A child's tap only asks a grown-up.
        rig.Host.ClickInterface(rig.Host.World.Find("Interstitial/Creative")!);
        rig.Host.RunFrames(3);
        // The gate covers the advert; a tap that reached it anyway (a key on a focused advert) asks no second time.
        rig.Host.World.Find("Interstitial/Creative")!.GetComponent<Button>()!.Click();
        rig.Host.RunFrames(3);
        Assert.Single(rig.Host.World.AllObjects(), o => o.name == "GrownUpsGateOverAll");
        var gate = rig.Host.World.Find("GrownUpsGateOverAll")!.GetComponent<GrownUpsGate>()!;
        Assert.True(gate.IsOpen);
        Assert.Empty(_opened);
        lock (events) Assert.DoesNotContain("clicked", events);
        // The answer is a single digit, so adding it to Alpha0 gives the key for that digit.
        // Holding the key for 3.2 seconds is enough for the gate to accept it, and only then is
        // the click reported and the link opened.
        var key = KeyCode.Alpha0 + gate.Answer;
        rig.Host.HoldKey(key, true);
        rig.Host.RunFor(3.2f);
        rig.Host.HoldKey(key, false);
        rig.Until(() => { lock (events) return events.Contains("clicked"); }, "the click");
        Assert.Single(_opened);
        Assert.StartsWith("https://example.com/", _opened[0]);

        rig.Host.RunFor(5.5f);
        rig.Host.ClickInterface(rig.Host.World.Find("Interstitial/Close")!);
        rig.Until(() => { lock (events) return events.Contains("closed"); }, "closed");
        // The whole sequence is compared, so a click reported at the child's tap, or an event
        // raised twice, would fail here. A house advert still reports a payment, with value 0.
        lock (events) Assert.Equal(["opened", "impression", "paid 0 USD", "clicked", "closed"], events);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
    }

    [Fact]
    public void The_adverts_words_follow_a_change_of_language_at_once_the_mark_the_banner_s_mark_and_the_reward_line()
    {
        ServeTwo();
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Banner), "the list and its pictures");
        var banner = rig.Networks.Primary.CreateBannerView("house-banner", AdSize.Banner, BannerPosition.Bottom);
        banner.LoadAd(new AdRequest());
        IRewardedAd? rewarded = null;
        rig.Networks.Primary.LoadRewarded("house-rewarded", new AdRequest(), (a, _) => rewarded = a);
        rig.Until(() => rewarded != null && rig.Host.World.Find("Banner/Creative") is { activeSelf: true }, "the banner and the rewarded ad");
        rewarded!.Show(_ => { });
        rig.Until(() => rig.Host.World.Find("Rewarded/HintBox/Hint") != null, "the rewarded ad on screen");
        string Said(string path) => rig.Host.World.Find(path)!.GetComponent<Label>()!.text;
        Assert.Equal(("Ad", "Ad", "Watch to the end for your reward"), (Said("Banner/Creative/Badge/Text"), Said("Rewarded/Badge/Text"), Said("Rewarded/HintBox/Hint")));

        // Nothing is loaded or shown again after the change: one step has to be enough for labels
        // already on screen to take the new words.
        Game.Languages.Choose(Game.Languages.WithCode("de")!);
        rig.Host.Step();
        Assert.Equal(("Werbung", "Werbung", Texts.Get("HouseWatchForReward")), (Said("Banner/Creative/Badge/Text"), Said("Rewarded/Badge/Text"), Said("Rewarded/HintBox/Hint")));
        // By now the reward is earned, so the hint has moved from the promise to the confirmation.
        // The next change of language must translate that second line and not bring the first one
        // back.
        rig.Host.RunFor(5.5f);
        Assert.Equal("Belohnung verdient!", Said("Rewarded/HintBox/Hint"));
        Game.Languages.Choose(Game.Languages.WithCode("uk")!);
        rig.Host.Step();
        Assert.Equal(("Реклама", "Нагороду отримано!"), (Said("Banner/Creative/Badge/Text"), Said("Rewarded/HintBox/Hint")));
    }

    [Fact]
    public void A_request_made_while_the_first_list_is_on_its_way_is_answered_when_it_has_come()
    {
        ServeTwo();
        var rig = Start();
        // Unlike the other tests, this one does not wait for the list first. The request has to be
        // held until the fetch ends; answering at once from an empty catalogue would give an error
        // and a "no fill" line.
        var (ad, error) = LoadInterstitial(rig);
        Assert.Null(error);
        Assert.NotNull(ad);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("no fill", StringComparison.Ordinal));
    }

    /// <summary>
    /// Compares colours in steps of 16, so small differences from decoding are mostly forgiven:
    /// blue (30, 40, 220) becomes "1,2,13". Values on either side of a step, such as 31 and 32,
    /// still differ.
    /// </summary>
    private static string Near(ReadOnlySpan<byte> rgb) => $"{rgb[0] / 16},{rgb[1] / 16},{rgb[2] / 16}";

    [Fact]
    public void Once_fetched_the_adverts_show_offline_and_a_fresh_list_is_not_asked_for_again_within_a_day()
    {
        ServeTwo();
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Interstitial), "the first fetch");
        int hits = _server.TotalHits;
        // The list, three pictures for "sky" and one for "leaf".
        Assert.Equal(5, hits);

        // Restarted an hour later: the list is fresh, nothing is asked for.
        rig = Start(Day0.AddHours(1));
        // Gives a fetch that should not happen the time to begin, so that an unchanged hit count
        // means something.
        rig.Host.RunFrames(30);
        Assert.Equal(hits, _server.TotalHits);
        Assert.Null(LoadInterstitial(rig).Error);

        // Two days later with the server gone: the kept adverts still show.
        _server.Dispose();
        rig = Start(Day0.AddDays(2));
        // After two days the list is stale and a refresh is tried. Its failure must leave the kept
        // list and pictures in use.
        rig.Until(() => !rig.House.Refreshing, "the failed fetch");
        Assert.Null(LoadInterstitial(rig).Error);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("no fill", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first value picks the branch of the switch in the test below; the second is how the
    /// reason in the log line has to begin.
    /// </summary>
    public static TheoryData<string, string?> EmptyCases => new()
    {
        // what the server does, and the one line that says why nothing fills
        { "unreachable", "the list could not be fetched and none is kept" },
        { "404", "the server has no list (HTTP 404)" },
        { "broken", "the list is broken: not valid JSON" },
        { "empty", "no creative in the list can be shown" },
        { "bad pictures", "no creative in the list can be shown" },
    };

    [Theory]
    [MemberData(nameof(EmptyCases))]
    public void Without_a_usable_list_every_format_goes_unfilled_with_one_line(string server, string? why)
    {
        switch (server)
        {
            case "unreachable": _server.Dispose(); break;
            // Nothing is served at the list's address, and the server answers that with a 404 by
            // itself.
            case "404": break;
            case "broken": _server.Text("house-ads/list.json", "{ \"creatives\": [ "); break;
            case "empty": _server.Text("house-ads/list.json", "{ \"creatives\": [] }"); break;
            case "bad pictures":
                // The list is valid here. Its pictures fail only after they are fetched, one by
                // shape and one by content, which leaves nothing to show and gives the same reason
                // as an empty list.
                _server.Text("house-ads/list.json", $$"""{ "creatives": [ {{Creative("a", "\"banner\", \"interstitial\"", "\"banner\": \"a.png\", \"fullScreen\": \"b.png\"")}} ] }""");
                _server.Bytes("house-ads/a.png", NetKit.Png(300, 250, Red), "image/png"); // a rectangle where a strip belongs
                _server.Bytes("house-ads/b.png", "not a picture"u8.ToArray(), "image/png");
                break;
        }
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing, "the fetch");
        // A first start: nothing kept, nothing to remove, nothing wrong on the disk.
        Assert.Empty(rig.Host.Log.Errors);
        Assert.Null(LoadInterstitial(rig).Ad);
        Assert.Equal("No fill.", LoadInterstitial(rig).Error!.Message);
        var noFill = rig.Host.LogLines.Where(l => l.StartsWith("house ads: no fill", StringComparison.Ordinal)).ToList();
        // Two requests have gone unfilled by now, yet the log holds one line: the reason covers
        // all formats and is not repeated for each request.
        Assert.Single(noFill);
        Assert.StartsWith("house ads: no fill for every format: " + why, noFill[0]);
        string? secondary = null;
        // The secondary network must report no fill as well, through its own listener interfaces.
        rig.Networks.Secondary.Initialize("1234", false, new InitListener());
        rig.Host.RunFor(0.5f);
        rig.Networks.Secondary.Load("Interstitial_Android", new LoadListener(e => secondary = e));
        rig.Until(() => secondary != null, "the secondary answer");
        Assert.Equal("NoFill", secondary);
    }

    private sealed class InitListener : ISecondaryInitializationListener
    {
        public void OnInitializationComplete() { }
        public void OnInitializationFailed(SecondaryInitializationError error, string message) { }
    }

    /// <summary>
    /// Turns both outcomes into one string, "Loaded" or the name of the error, so the test can wait
    /// for and compare a single value.
    /// </summary>
    private sealed class LoadListener(Action<string> answer) : ISecondaryLoadListener
    {
        public void OnAdLoaded(string placementId) => answer("Loaded");
        public void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message) => answer(error.ToString());
    }

    [Fact]
    public void A_creative_whose_id_is_no_text_is_left_out_of_the_served_list_and_of_the_kept_one()
    {
        // The doubled backslash reaches the list as the JSON escape of a lone surrogate: valid
        // JSON, but not an id. The creative after it has to survive.
        _server.Text("house-ads/list.json", $$"""
            { "creatives": [
              {{Creative("\\ud800", "\"banner\"", "\"banner\": \"odd.png\"")}},
              {{Creative("strip", "\"banner\"", "\"banner\": \"strip.png\"")}}
            ] }
            """);
        _server.Bytes("house-ads/strip.png", NetKit.Png(640, 100, Blue), "image/png");
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing, "the fetch");
        Assert.Single(rig.Host.LogLines, l => l.StartsWith("house ads: creative 0 (no usable id) is left out: \"id\"", StringComparison.Ordinal));
        Assert.True(rig.House.CanFill(AdFormat.Banner));

        // The list as served is kept, and read again at the next start, with the server gone.
        _server.Dispose();
        rig = Start(Day0.AddHours(1));
        rig.Host.RunFrames(30);
        Assert.False(rig.House.Refreshing);
        // The same line in the new host's log shows that the kept list is read through the same
        // checks as a served one. An hour is too short for the list to be stale, so no fetch is
        // running.
        Assert.Single(rig.Host.LogLines, l => l.StartsWith("house ads: creative 0 (no usable id) is left out: \"id\"", StringComparison.Ordinal));
        Assert.True(rig.House.CanFill(AdFormat.Banner));
    }

    /// <summary>
    /// The two ways of wrapping the data are refused by different checks, one while inflating and
    /// one at the first chunk, so each case has its own reason.
    /// </summary>
    [Theory]
    [InlineData("zlib-32k", "picture data inflates past the 800x450 pixels its header names")]
    [InlineData("cgbi", "picture's first chunk is not its header")]
    public void A_picture_whose_data_inflates_past_its_header_is_never_kept(string wrap, string why)
    {
        _server.Text("house-ads/list.json", $$"""
            { "creatives": [
              {{Creative("strip", "\"banner\"", "\"banner\": \"strip.png\"")}},
              {{Creative("bomb", "\"interstitial\"", "\"fullScreen\": \"bomb.png\"")}}
            ] }
            """);
        _server.Bytes("house-ads/strip.png", NetKit.Png(640, 100, Blue), "image/png");
        // 16 MB of rows where the header names 1.4 MB: decoded as the file says, it succeeds.
        _server.Bytes("house-ads/bomb.png", NetKit.PngInflating(800, 450, 16 << 20, wrap, finished: true), "image/png");

        var rig = Start();
        rig.Until(() => !rig.House.Refreshing, "the fetch");

        Assert.Contains($"house ads: picture {_server.Url("house-ads/bomb.png")} is not kept: {why}", rig.Host.LogLines);
        // The one file is the strip's picture; the refused one must leave nothing behind in the
        // folder.
        Assert.Single(Directory.GetFiles(Path.Combine(_data, "house-ads"), "*.picture"));
        Assert.True(rig.House.CanFill(AdFormat.Banner));
        Assert.False(rig.House.CanFill(AdFormat.Interstitial));
    }

    [Fact]
    public void A_kept_picture_whose_data_inflates_past_its_header_is_not_shown_and_not_kept_on()
    {
        _server.Text("house-ads/list.json", $$"""{ "creatives": [ {{Creative("full", "\"interstitial\"", "\"fullScreen\": \"full.png\"")}} ] }""");
        _server.Bytes("house-ads/full.png", NetKit.Png(800, 450, Green), "image/png");
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Interstitial), "the first fetch");
        // As an earlier version would have kept it.
        var folder = Path.Combine(_data, "house-ads");
        // Writes straight to the cache, past the checks made on a fetched picture, and under the
        // same address, so it replaces the good file. What remains to be tested is the check made
        // when the picture is about to be shown.
        new HouseAdCache(folder, HouseAdCache.DefaultCapBytes, _ => { }).WritePicture(_server.Url("house-ads/full.png"), NetKit.PngInflating(800, 450, 16 << 20, "zlib-32k", finished: true));

        // An hour later the list is still fresh, so no new fetch can replace the bad file before
        // it is used.
        rig = Start(Day0.AddHours(1));
        Assert.Null(LoadInterstitial(rig).Ad);

        Assert.Contains("house ads: creative \"full\" is not shown: picture data inflates past the 800x450 pixels its header names", rig.Host.LogLines);
        Assert.Empty(Directory.GetFiles(folder, "*.picture"));
    }

    [Fact]
    public void A_list_the_server_withdraws_is_no_longer_shown_from_the_cache()
    {
        ServeTwo();
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Interstitial), "the first fetch");
        // A 404 is an answer, unlike a server that cannot be reached: it means the list was
        // withdrawn, so the kept list and its pictures go too. The day and a half makes the list
        // stale, so that it is asked for again.
        _server.Text("house-ads/list.json", "gone", status: 404);
        rig = Start(Day0.AddDays(1.5));
        rig.Until(() => !rig.House.Refreshing, "the second fetch");
        Assert.False(rig.House.CanFill(AdFormat.Interstitial));
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "house-ads"), "*.picture"));
    }

    [Fact]
    public void The_choice_follows_the_weights_and_never_takes_the_same_creative_twice_in_a_row()
    {
        string Full(string id, double w) => Creative(id, "\"interstitial\"", $"\"fullScreen\": \"{id}.png\"", weight: w);
        _server.Text("house-ads/list.json", $$"""{ "creatives": [ {{Full("a", 1)}}, {{Full("b", 1)}}, {{Full("c", 8)}} ] }""");
        foreach (var id in new[] { "a", "b", "c" }) _server.Bytes($"house-ads/{id}.png", NetKit.Png(640, 360, Red), "image/png");
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Interstitial), "the fetch");
        var taken = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            rig.House.Take(AdFormat.Interstitial, ad => taken.Add(ad!.Id));
            // Each choice is awaited before the next is asked for, so the order in "taken" is the
            // order of the choices.
            rig.Until(() => taken.Count == i + 1, "choice " + i);
        }
        for (int i = 1; i < taken.Count; i++) Assert.NotEqual(taken[i - 1], taken[i]);
        // With "c" barred after each of its turns it takes every other one at most; "a" and "b" share the rest.
        Assert.InRange(taken.Count(t => t == "c"), 50, 60);
        Assert.InRange(taken.Count(t => t == "a"), 15, 45);
    }

    [Fact]
    public void The_cache_keeps_the_newest_pictures_within_its_size()
    {
        var folder = Path.Combine(_data, "cache");
        var errors = new List<string>();
        var cache = new HouseAdCache(folder, 1000, errors.Add);
        for (int i = 0; i < 4; i++)
        {
            // Two pictures of 400 bytes fit into 1000 and three do not, so the third write drops
            // picture 0 and the fourth drops picture 1.
            cache.WritePicture($"https://example.com/{i}.png", new byte[400]);
            // Picks out the file just written as the one with the latest write time, then dates it
            // a minute after the one before. The order of age is then certain even when the writes
            // fall within one tick of the file system's clock.
            File.SetLastWriteTimeUtc(Directory.GetFiles(folder).OrderBy(File.GetLastWriteTimeUtc).Last(), Day0.AddMinutes(i));
        }
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(i => cache.HasPicture($"https://example.com/{i}.png")));
        Assert.Empty(errors);
    }

    [Fact]
    public void The_picture_just_kept_stays_and_what_the_trim_removed_no_longer_counts_against_the_size()
    {
        var folder = Path.Combine(_data, "cache");
        var errors = new List<string>();
        string Url(string n) => $"https://example.com/{n}.png";
        // Large enough that setting up the three files, 1400 bytes together, trims nothing.
        var roomy = new HouseAdCache(folder, 1_000_000, errors.Add);
        // The big one is dated in the future, so it counts as the newest of all.
        foreach (var (name, size, at) in new[] { ("a", 300, Day0), ("b", 300, Day0.AddMinutes(1)), ("big", 800, DateTime.UtcNow.AddDays(1)) })
        {
            roomy.WritePicture(Url(name), new byte[size]);
            File.SetLastWriteTimeUtc(Path.Combine(folder, PictureName(Url(name))), at);
        }

        // With the new picture the folder holds 1700 bytes against a limit of 1000. The new one
        // counts first (300); "big" would make 1100 and goes, although its date is the newest. Its
        // 800 bytes are then not counted, so "b" (600) and "a" (900) still fit.
        new HouseAdCache(folder, 1000, errors.Add).WritePicture(Url("new"), new byte[300]);
        Assert.Equal([true, false, true, true], new[] { "new", "big", "b", "a" }.Select(n => roomy.HasPicture(Url(n))));
        Assert.Empty(errors);
    }

    /// <summary>
    /// The file name is the first 16 bytes of the address's SHA-256 as 32 lower-case hex digits,
    /// plus ".picture". It has to match the cache's own naming, or the tests would prepare files
    /// that the cache does not look at.
    /// </summary>
    private static string PictureName(string url) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)).AsSpan(0, 16)) + ".picture";


    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("folder")]
    [InlineData("link out")]
    public void Anything_but_a_picture_file_under_a_wanted_pictures_name_is_set_aside_and_the_picture_fetched_again(string what)
    {
        // The cases need a fifo and /dev/zero, so on other systems the test ends here without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        ServeTwo();
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing && rig.House.CanFill(AdFormat.Interstitial), "the first fetch");
        // The rig is stopped before its cache folder is changed by hand, and the field is cleared
        // so that Start does not dispose it a second time.
        rig.Dispose();
        _rig = null;
        var url = _server.Url("house-ads/sky-banner.png");
        var path = Path.Combine(_data, "house-ads", PictureName(url));
        var outside = Path.Combine(_data, "outside.png");
        // A copy of the real picture, to be the target of the link. The link then leads to a
        // picture with nothing wrong in it, and can only be refused for being a link.
        File.WriteAllBytes(outside, File.ReadAllBytes(path));
        File.Delete(path);
        switch (what)
        {
            case "fifo": Fifo.Make(path); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link out": File.CreateSymbolicLink(path, outside); break;
        }

        // The kind of file has to be settled without reading it: a fifo with no writer blocks the
        // reader, and /dev/zero has no end.
        Assert.False(new HouseAdCache(Path.GetDirectoryName(path)!, long.MaxValue, _ => { }).HasPicture(url));
        // Two days make the list stale, so the refresh runs and fetches the missing picture.
        rig = Start(Day0.AddDays(2));
        rig.Until(() => !rig.House.Refreshing, "the refresh");
        Assert.Equal(FileKindResult.Regular, FileKind.Of(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.True(rig.House.CanFill(AdFormat.Banner));
        // One line for the whole event, naming both the path and the place the thing was moved to.
        // Being moved and not deleted, it is not lost to its owner.
        var line = Assert.Single(rig.Host.Log.Errors);
        Assert.Contains(path, line);
        Assert.Contains("moved it to", line);
        Assert.True(File.Exists(outside));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("link to another folder")]
    public void Anything_but_the_games_own_folder_where_the_cache_belongs_is_set_aside_with_one_line_and_nothing_outside_is_touched(string what)
    {
        var folder = Path.Combine(_data, "house-ads");
        var other = Directory.CreateTempSubdirectory("pp-someone-elses-").FullName;
        // This folder lies outside _data, so it is registered for Dispose to remove.
        _owned.Add(other);
        File.WriteAllText(Path.Combine(other, "holiday.picture"), "theirs");
        // Bait for a cache that follows the link: it would take this empty list for its own, and
        // might clear away the .picture file beside it as unwanted.
        File.WriteAllText(Path.Combine(other, "list.json"), "{ \"creatives\": [] }");
        if (what == "file") File.WriteAllText(folder, "not a folder");
        else
        {
            // Only the link needs Linux; the case of a plain file is checked on the other systems
            // too.
            if (!OperatingSystem.IsLinux()) return;
            Directory.CreateSymbolicLink(folder, other);
        }
        ServeTwo();
        var rig = Start();
        rig.Until(() => !rig.House.Refreshing, "the fetch");

        var line = Assert.Single(rig.Host.Log.Errors);
        Assert.Contains(folder, line);
        Assert.True(rig.House.CanFill(AdFormat.Interstitial), string.Join("\n", rig.Host.LogLines));
        // The game now has a real folder of its own in that place, and the checks below show that
        // the other folder still holds its two files, with "holiday.picture" unchanged.
        Assert.Equal(FileKindResult.Directory, FileKind.Of(folder));
        Assert.Null(new FileInfo(folder).LinkTarget);
        Assert.Equal("theirs", File.ReadAllText(Path.Combine(other, "holiday.picture")));
        Assert.Equal(["holiday.picture", "list.json"], Directory.GetFiles(other).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each row holds the JSON of one creative, the beginning of the reason it is refused for, and
    /// the name the log line gives it. The test parses with an https list address, which is why a
    /// picture at an http address is refused. Control characters and lone surrogates have to come
    /// out escaped in the log line.
    /// </summary>
    public static TheoryData<string, string, string> BadCreatives => new()
    {
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", link: "javascript:alert(1)"), "\"link\" must be an absolute http or https address", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"file:///etc/passwd\""), "\"pictures.banner\" must be an http or https address", "\"x\"" },
        { Creative("x", "\"interstitial\"", "\"banner\": \"x.png\""), "\"x\" serves interstitial but has no \"fullScreen\" picture", "\"x\"" },
        { Creative("x", "\"poster\"", "\"banner\": \"x.png\""), "unknown format \"poster\"", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", weight: 0), "\"weight\" must be a number above 0", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"http://example.com/x.png\""), "\"pictures.banner\" must be an https address, as the list is", "\"x\"" },
        // Links that opening would refuse later are refused as the list is read.
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", link: "https://kid@example.com/"), "\"link\" must be an absolute http or https address the game opens (it holds user information)", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", link: "https://example.com/a\\u0007b"), "\"link\" must be an absolute http or https address the game opens (it holds white space or control characters)", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", link: "https://example.com/" + new string('a', 2100)), "\"link\" must be an absolute http or https address the game opens (it is longer than 2000 characters)", "\"x\"" },
        // Named by its id wherever the id stands; by its place only when it has none.
        { """{ "weight": -1, "id": "late-id", "formats": ["banner"] }""", "\"weight\" must be a number above 0", "\"late-id\"" },
        { """{ "formats": ["banner"], "pictures": { "banner": "x.png" }, "link": "https://example.com/" }""", "it has no \"id\"", "0 (no usable id)" },
        { Creative("a\\u001b[2Jb", "\"poster\"", "\"banner\": \"x.png\""), "unknown format", "\"a\\u001B[2Jb\"" },
        // Lone surrogates: valid JSON, but no text.
        { Creative("\\ud800", "\"banner\"", "\"banner\": \"x.png\""), "\"id\" must be a text of 1 to 64 characters", "0 (no usable id)" },
        { Creative("x", "\"banner\"", "\"banner\": \"x.png\"", link: "https://example.com/\\udc00"), "\"link\" must be an absolute http or https address", "\"x\"" },
        { Creative("x", "\"\\ud800\"", "\"banner\": \"x.png\""), "unknown format \"\\ud800\"", "\"x\"" },
        { Creative("x", "\"banner\"", "\"banner\": \"x\\ud800.png\""), "\"pictures.banner\" must be an http or https address", "\"x\"" },
    };

    [Theory]
    [MemberData(nameof(BadCreatives))]
    public void A_creative_with_a_bad_field_is_left_out_with_a_line_naming_it_and_the_others_stay(string bad, string why, string name)
    {
        var lines = new List<string>();
        var good = Creative("ok", "\"banner\"", "\"banner\": \"ok.png\"");
        // The bad creative stands first, so the good one is reached only if parsing goes on after
        // a refusal.
        var list = HouseAdList.Parse($$"""{ "creatives": [ {{bad}}, {{good}} ] }""", "https://studio.example/pp/house-ads/list.json", lines.Add);
        // A relative picture name is resolved against the list's address, so "ok.png" ends up in
        // the folder the list came from.
        Assert.Equal("https://studio.example/pp/house-ads/ok.png", Assert.Single(list).Pictures[HouseShape.Banner]);
        Assert.StartsWith($"house ads: creative {name} is left out: " + why, Assert.Single(lines));
    }

    /// <summary>
    /// Proportions and size are judged separately. 640x100, 160x25 and 1920x300 are all 6.4 to 1,
    /// yet only the first fits a banner, as the others are too small and too large. A full-screen
    /// picture may be 16:9 or 4:3 but not upright, and 320x180 and 2560x1440 fail on size alone.
    /// </summary>
    [Theory]
    [InlineData(HouseShape.Banner, 640, 100, true)]
    [InlineData(HouseShape.Banner, 300, 250, false)]
    [InlineData(HouseShape.Banner, 160, 25, false)]
    [InlineData(HouseShape.MediumRectangle, 600, 500, true)]
    [InlineData(HouseShape.MediumRectangle, 640, 100, false)]
    [InlineData(HouseShape.FullScreen, 1920, 1080, true)]
    [InlineData(HouseShape.FullScreen, 1024, 768, true)]
    [InlineData(HouseShape.FullScreen, 1080, 1920, false)]
    [InlineData(HouseShape.FullScreen, 320, 180, false)]
    [InlineData(HouseShape.FullScreen, 2560, 1440, false)]
    [InlineData(HouseShape.Banner, 1920, 300, false)]
    public void A_picture_must_fit_its_shape(HouseShape shape, int w, int h, bool fits) =>
        Assert.Equal(fits, HouseAdList.ShapeProblem(shape, w, h) is null);
}
