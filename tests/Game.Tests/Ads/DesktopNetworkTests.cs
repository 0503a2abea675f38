/*
 * Exercises the simulated ad networks and the analytics log directly, without the game's scenes:
 * fill, latency, delivery thread, ad views with their events and rewards, profile parsing, and the
 * JSON lines file with its rotation and failures. Network tests build a Rig and then go through
 * the static AdPlatform.Primary and AdPlatform.Secondary. Time moves only as frames are stepped,
 * so they wait with Rig.Until, while answers arrive on the main thread or on workers as the Rig
 * was told. EventLog and SecondaryListener turn callbacks into strings whose order is compared.
 * The analytics tests need no Rig; they pass in a path, a clock and an error callback.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Sdk.Desktop;
using PicturePuzzle.Sdk.Desktop.Analytics;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Game.Tests.AdPackage;

public class DesktopNetworkTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly DesktopAdNetworks Networks;

        private readonly AnswerDelivery _delivery;

        /// <summary>
        /// A null profile is handed on as null, which leaves the networks on their own defaults.
        /// The delivery mode is kept because Until has to wait differently for worker threads.
        /// </summary>
        public Rig(string? profile = null, AnswerDelivery delivery = AnswerDelivery.NextFrame)
        {
            GameState.Reset();
            _delivery = delivery;
            Networks = AdNetworksKit.Install(Host.World, profile is null ? null : NetworkProfile.Parse(profile), Host.DataFolder, delivery: delivery);
        }

        /// <summary>Runs frames (giving worker threads, when the answers come on them, time) until the condition holds.</summary>
        public void Until(Func<bool> condition, string what, float frame = 1 / 60f)
        {
            // 3000 steps of 1/60 second make 50 simulated seconds before the wait gives up.
            for (int i = 0; i < 3000; i++)
            {
                if (condition()) return;
                Host.Step(frame);
                // Simulated frames pass far faster than real time, so without this pause they
                // could run out before a worker was scheduled.
                if (_delivery == AnswerDelivery.WorkerThreads) Thread.Sleep(1);
            }
            Assert.Fail("timed out waiting for " + what);
        }

        public GameObject? Ad => Host.World.AllObjects().FirstOrDefault(o => o.tag == "Ad" && o.name is not ("Banner" or "MediumRectangle")); // full-screen ads only

        public void Dispose()
        {
            Networks.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Ad events may be raised on worker threads while the test polls, so the list is guarded by a
    /// lock and readers get a copy of it. The thread of each callback is noted to show where it was
    /// delivered.
    /// </summary>
    private sealed class EventLog
    {
        private readonly List<string> _events = new();
        public readonly HashSet<int> Threads = new();
        public void Add(string e) { lock (_events) { _events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); } }
        public string[] All { get { lock (_events) return _events.ToArray(); } }

        /// <summary>
        /// Has to be called before Show, or the opening events are missed. Values go into the text,
        /// so a payment of 1200 in EUR reads "paid 1200 EUR".
        /// </summary>
        public void Watch(IAdEvents ad)
        {
            ad.OnAdFullScreenContentOpened += () => Add("opened");
            ad.OnAdImpressionRecorded += () => Add("impression");
            ad.OnAdPaid += v => Add($"paid {v.Value} {v.CurrencyCode}");
            ad.OnAdClicked += () => Add("clicked");
            ad.OnAdFullScreenContentClosed += () => Add("closed");
            ad.OnAdFullScreenContentFailed += e => Add("failed " + e?.Message);
        }
    }

    [Fact]
    public void Without_a_profile_a_request_fills_after_half_a_second_on_a_worker_and_the_adapter_is_one_the_manager_accepts()
    {
        using var rig = new Rig(delivery: AnswerDelivery.WorkerThreads);
        InitializationStatus? status = null;
        AdPlatform.Primary.Initialize(s => status = s);
        IRewardedAd? ad = null;
        int thread = 0;
        AdPlatform.Primary.LoadRewarded("unit-r", new AdRequest(), (a, e) => { ad = a; thread = Environment.CurrentManagedThreadId; });
        // Stops just short of the half second default latency. The real pause after it gives a
        // worker the chance to deliver an answer too early, so that the null check means
        // something.
        rig.Host.RunFor(0.45f);
        Thread.Sleep(50);
        Assert.Null(ad);
        rig.Until(() => ad != null && status != null, "the load");
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        var adapter = Assert.Single(status!.AdapterStatusMap);
        Assert.Equal(AdapterState.Ready, adapter.Value.InitializationState);
        Assert.Contains("MobileAds", adapter.Key);
        Assert.True(ad!.CanShowAd());
    }

    [Fact]
    public void Delivered_at_the_next_frame_the_answers_come_on_the_main_thread_in_the_order_asked_one_frame_after_their_latency_ran_out()
    {
        // The unit named "empty" never fills, which puts a refusal between two loaded ads.
        using var rig = new Rig("""{ "defaults": { "latency": 0.25 }, "units": { "empty": { "fill": "never" } } }""");
        rig.Host.FrameTime = 0.1f;
        int main = Environment.CurrentManagedThreadId;
        var answers = new List<string>();
        // An answer on the wrong thread gets a changed text, so the one comparison at the end
        // checks thread, order and result together.
        void Heard(string what) => answers.Add(Environment.CurrentManagedThreadId == main ? what : what + " off the main thread");
        // The three requests share one latency and run out in the same frame, so only the order of
        // asking can decide the order of the answers.
        AdPlatform.Primary.LoadRewarded("unit-r", new AdRequest(), (a, _) => Heard("rewarded " + (a != null)));
        AdPlatform.Primary.LoadInterstitial("empty", new AdRequest(), (_, e) => Heard("interstitial " + e?.Message));
        AdPlatform.Primary.LoadRewardedInterstitial("unit-ri", new AdRequest(), (a, _) => Heard("rewarded interstitial " + (a != null)));
        // The latency runs out in the third frame (0.3 s); what it hands over arrives at the start of the fourth.
        rig.Host.RunFrames(3);
        Assert.Empty(answers);
        rig.Host.Step();
        Assert.Equal(["rewarded True", "interstitial No fill.", "rewarded interstitial True"], answers);
    }

    [Fact]
    public void A_shown_interstitial_with_sound_of_its_own_covers_the_window_takes_the_pointer_mutes_the_game_and_raises_its_events_in_order()
    {
        // The "sound" entry is what makes this ad mute the game; an ad without it leaves MuteAll
        // alone.
        using var rig = new Rig("""{ "defaults": { "latency": 0.1, "closeDelay": 2, "paidValue": 1200, "currency": "EUR", "sound": true } }""", AnswerDelivery.WorkerThreads);
        var canvasGo = new GameObject(rig.Host.World, "GameUI");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>(r => r.sizeDelta = new System.Numerics.Vector2(1920, 1080));
        int gameClicks = 0;
        var gameButton = new GameObject(rig.Host.World, "Play", canvasGo.transform);
        // The button fills the whole 1920 by 1080 canvas, so a press that got through the ad would
        // land on it and be counted.
        gameButton.AddComponent<RectTransform>(r => r.sizeDelta = new System.Numerics.Vector2(1920, 1080));
        gameButton.AddComponent<UIImage>();
        gameButton.AddComponent<Button>().onClick.AddListener(() => gameClicks++);

        IInterstitialAd? ad = null;
        AdPlatform.Primary.LoadInterstitial("unit-i", new AdRequest(), (a, _) => ad = a);
        rig.Until(() => ad != null, "the load");
        var log = new EventLog();
        log.Watch(ad!);
        ad!.Show();
        // Show does not build the view during the call; it appears as frames are stepped.
        Assert.Null(rig.Ad);
        rig.Until(() => log.All.Length >= 3, "the opening events");
        Assert.Equal(["opened", "impression", "paid 1200 EUR"], log.All);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, log.Threads);

        var view = rig.Ad!;
        Assert.Equal("Interstitial", view.name);
        Assert.True(rig.Host.World.MuteAll);
        var close = view.transform.Find("Close")!.gameObject;
        var skip = view.transform.Find("Skip")!.gameObject;
        // The two second close delay has not passed, so neither way out can be used yet.
        Assert.False(close.GetComponent<Button>()!.interactable);
        Assert.False(skip.GetComponent<Button>()!.interactable);
        // An ad that has been shown is spent and cannot be shown again.
        Assert.False(ad.CanShowAd());

        rig.Host.ClickInterface(view.transform.Find("Card")!.gameObject);
        // Measured from the centre, this point is 60 and 40 units inside a corner of the game
        // button, well away from the card just clicked.
        rig.Host.PointerToDesign(new System.Numerics.Vector2(-900, -500));
        // Press and release are stepped separately, so that each is seen in a frame of its own.
        rig.Host.PointerDown(); rig.Host.Step(); rig.Host.PointerUp(); rig.Host.Step();
        Assert.Equal(0, gameClicks);
        rig.Until(() => log.All.Contains("clicked"), "the click");

        rig.Host.RunFor(2.1f);
        Assert.True(close.GetComponent<Button>()!.interactable);
        Assert.Equal(0, gameClicks);
        rig.Host.ClickInterface(close);
        rig.Until(() => log.All.Contains("closed"), "the close");
        // Comparing the whole list also shows that nothing was raised twice: the press near the
        // corner added no second "clicked".
        Assert.Equal(["opened", "impression", "paid 1200 EUR", "clicked", "closed"], log.All);
        // The "closed" event can be heard before the view is gone, hence one more frame before
        // checking that the view and the muting have ended.
        rig.Host.Step();
        Assert.Null(rig.Ad);
        Assert.False(rig.Host.World.MuteAll);
        // The same button now counts a click, which proves that the earlier zero came from the ad
        // covering it and not from a button that did not work.
        rig.Host.ClickInterface(gameButton);
        Assert.Equal(1, gameClicks);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("secondaryInterstitial")]
    public void A_silent_full_screen_ad_leaves_the_game_s_sound_alone_so_a_sound_already_playing_plays_on(string format)
    {
        using var rig = new Rig("""{ "defaults": { "latency": 0, "closeDelay": 1 } }""");
        // The clip has 132300 samples, enough to be still playing when the ad is up, so a stopped
        // source would point to the ad and not to the clip's end.
        var win = new GameObject(rig.Host.World, "WinSound").AddComponent<AudioSource>(a => a.clip = new SoundClip("win", new float[44100 * 3]));
        win.Play();
        bool loaded = false;
        // Replaced in each branch, because a primary ad object exists only once its load callback
        // has run. The shared steps after the switch can then show any of the formats.
        Action show = () => { };
        switch (format)
        {
            case "interstitial":
                AdPlatform.Primary.LoadInterstitial("unit-i", new AdRequest(), (a, _) => { loaded = true; show = () => a!.Show(); });
                break;
            case "rewarded":
                AdPlatform.Primary.LoadRewarded("unit-r", new AdRequest(), (a, _) => { loaded = true; show = () => a!.Show(_ => { }); });
                break;
            default:
                // The secondary network hands out no ad object: it is initialised first, then
                // loads and shows by placement name, and answers through the listener.
                var listener = new SecondaryListener();
                AdPlatform.Secondary.Initialize("game", true, listener);
                rig.Until(() => listener.Calls.Contains("init"), "initialisation");
                AdPlatform.Secondary.Load("Interstitial_Android", listener);
                rig.Until(() => listener.Calls.Contains("loaded Interstitial_Android"), "the secondary load");
                loaded = true;
                show = () => AdPlatform.Secondary.Show("Interstitial_Android", listener);
                break;
        }
        rig.Until(() => loaded, "the load");
        show();
        rig.Until(() => rig.Ad != null, "the ad on screen");
        Assert.False(rig.Host.World.MuteAll);
        Assert.False(win.mute);
        Assert.True(win.isPlaying);
    }

    [Fact]
    public void A_rewarded_ad_calls_its_reward_callback_when_the_countdown_ends_and_an_ad_told_to_fail_only_fails()
    {
        // Only the unit "bad" is told to fail on showing; "good" has just the defaults.
        using var rig = new Rig("""{ "defaults": { "latency": 0 , "closeDelay": 1 }, "units": { "bad": { "failToShow": true } } }""");
        IRewardedAd? good = null, bad = null;
        AdPlatform.Primary.LoadRewarded("good", new AdRequest(), (a, _) => good = a);
        AdPlatform.Primary.LoadRewarded("bad", new AdRequest(), (a, _) => bad = a);
        rig.Until(() => good != null && bad != null, "the loads");
        var badLog = new EventLog();
        badLog.Watch(bad!);
        // A reward is written to the same log as the events, so one wrongly paid for the failed ad
        // would spoil the comparison below.
        bad!.Show(_ => badLog.Add("reward"));
        rig.Until(() => badLog.All.Length > 0, "the failure");
        // Leaves time for a late event to turn up before the whole log is compared.
        rig.Host.RunFor(0.2f);
        Assert.Equal(["failed The test ad was told to fail to show."], badLog.All);
        Assert.Null(rig.Ad);

        Reward? reward = null;
        good!.Show(r => reward = r);
        rig.Until(() => rig.Ad != null, "the ad");
        Assert.Equal("Rewarded", rig.Ad!.name);
        // The countdown is one second, so at about 0.8 seconds there is no reward yet. It then
        // arrives without the ad being closed.
        rig.Host.RunFor(0.8f);
        Assert.Null(reward);
        rig.Until(() => reward != null, "the reward");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_secondary_interstitial_offers_skip_after_its_delay_and_reports_skipped_or_completed_on_the_main_thread(bool skipIt)
    {
        // The skip button is due after one second and the close button after three, which leaves a
        // span in which skipping is the only way out.
        using var rig = new Rig("""{ "defaults": { "latency": 0.1, "closeDelay": 3, "skipDelay": 1 } }""");
        var listener = new SecondaryListener();
        AdPlatform.Secondary.Initialize("game", true, listener);
        rig.Until(() => listener.Calls.Contains("init"), "initialisation");
        // Shown before anything was loaded, so the network must refuse. "init" is entry 0 of the
        // calls, which makes the refusal entry 1.
        AdPlatform.Secondary.Show("Interstitial_Android", listener);
        rig.Until(() => listener.Calls.Count > 1, "the show answer");
        Assert.Equal("failure Interstitial_Android NotReady", listener.Calls[1]);
        AdPlatform.Secondary.Load("Interstitial_Android", listener);
        rig.Until(() => listener.Calls.Contains("loaded Interstitial_Android"), "the load");
        AdPlatform.Secondary.Show("Interstitial_Android", listener);
        rig.Until(() => rig.Ad != null, "the ad");
        Assert.Contains("start Interstitial_Android", listener.Calls);
        var skip = rig.Ad!.transform.Find("Skip")!.gameObject;
        Assert.False(skip.activeSelf);
        // 1.1 seconds is past the skip delay but well short of the close delay.
        rig.Host.RunFor(1.1f);
        Assert.True(skip.GetComponent<Button>()!.interactable);
        if (skipIt) rig.Host.ClickInterface(skip);
        else
        {
            // Brings the total to about 3.1 seconds, past the close delay, when the skip button
            // has gone and closing counts as completed.
            rig.Host.RunFor(2f);
            Assert.False(skip.activeInHierarchy);
            rig.Host.ClickInterface(rig.Ad.transform.Find("Close")!.gameObject);
        }
        Assert.Equal("complete Interstitial_Android " + (skipIt ? "Skipped" : "Completed"), listener.Calls.Last());
        // This Rig uses the default delivery at the next frame, so no callback may come from a
        // worker.
        Assert.All(listener.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void A_ratio_fill_follows_the_seed_and_never_fills_nothing()
    {
        // Each run has a Rig of its own, disposed before the next begins, so the random sequence
        // starts again from the profile's seed.
        string[] Run(string profile)
        {
            using var rig = new Rig(profile);
            // Null marks a request not answered yet; both a loaded ad and a refusal fill the slot.
            var answers = new string?[12];
            for (int i = 0; i < answers.Length; i++)
            {
                // A for loop shares one variable between its passes, so each callback needs its
                // own copy to write to its own slot.
                int k = i;
                AdPlatform.Primary.LoadInterstitial("u", new AdRequest(), (a, e) => answers[k] = a != null ? "ad" : e!.Message);
            }
            rig.Until(() => answers.All(a => a != null), "the answers");
            return answers!;
        }
        var first = Run("""{ "seed": 5, "formats": { "interstitial": { "fill": 0.5, "latency": 0 } } }""");
        // The same seed has to give the same twelve answers in the same order. The two checks
        // after it make sure that the ratio gave a mix, not all ads or all refusals.
        Assert.Equal(first, Run("""{ "seed": 5, "formats": { "interstitial": { "fill": 0.5, "latency": 0 } } }"""));
        Assert.Contains("ad", first);
        Assert.Contains("No fill.", first);
        Assert.All(Run("""{ "defaults": { "fill": "never", "latency": 0 } }"""), a => Assert.Equal("No fill.", a));
    }

    /// <summary>
    /// Each case pairs a profile with part of the message it must cause, which names the offending
    /// key, for example "units.x.latency". The last two fail differently: one is cut off and is not
    /// JSON at all, the other follows the JSON grammar but holds half a surrogate pair, which
    /// cannot become text. Both must still end in a FormatException.
    /// </summary>
    [Theory]
    [InlineData("[1]", "must be a JSON object")]
    [InlineData("{ \"fill\": 1 }", "unknown key \"fill\"")]
    [InlineData("{ \"defaults\": { \"fill\": 2 } }", "\"defaults.fill\" must be \"always\", \"never\" or a ratio")]
    [InlineData("{ \"formats\": { \"video\": {} } }", "unknown format \"video\"")]
    [InlineData("{ \"units\": { \"x\": { \"latency\": -1 } } }", "\"units.x.latency\" must be a number of seconds")]
    [InlineData("{ \"adapters\": [ { \"state\": \"ready\" } ] }", "needs a \"className\"")]
    [InlineData("{ \"secondaryInit\": \"maybe\" }", "\"secondaryInit\" must be")]
    [InlineData("{ \"seed\": ", "not valid JSON")]
    [InlineData("{ \"secondaryInit\": \"\\ud800\" }", "a string in it is not valid text")]
    public void A_broken_profile_is_refused_with_a_reason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => NetworkProfile.Parse(json));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_unit_rule_lies_over_its_format_over_the_defaults()
    {
        var p = NetworkProfile.Parse("""
            { "defaults": { "latency": 2, "closeDelay": 9 },
              "formats": { "rewarded": { "latency": 1, "fill": "never" } },
              "units": { "special": { "fill": "always" } },
              "adapters": [ { "className": "A.ExampleClass", "state": "notReady" } ],
              "secondaryInit": "failed" }
            """);
        var r = p.RuleFor(AdFormat.Rewarded, "special");
        // Each value comes from the closest rule that sets it: fill 1 from the unit, over the
        // format's "never"; latency 1 from the format, over the default 2; close delay 9 from the
        // defaults, as nothing nearer sets it.
        Assert.Equal((1.0, 1.0, 9.0), (r.Fill!.Value, r.Latency!.Value, r.CloseDelay!.Value));
        // Without a unit rule the format's "never" counts, which is stored as a ratio of 0.
        Assert.Equal(0, p.RuleFor(AdFormat.Rewarded, "other").Fill);
        // This format has no rule, so the default latency of 2 applies.
        Assert.Equal(2, p.RuleFor(AdFormat.Interstitial, "other").Latency);
        Assert.False(p.Adapters.Single().Ready);
        Assert.False(p.SecondaryInitSucceeds);
    }

    [Fact]
    public void Analytics_lines_carry_time_and_name_survive_a_torn_line_and_rotate_at_the_cap()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pp-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "analytics.jsonl");
            // The second line stops halfway with no line end, as after a process that died while
            // writing. New events must not be joined to it, and reading has to pass over it.
            File.WriteAllText(path, "{\"time\":\"2026-01-01T00:00:00.000Z\",\"name\":\"old\"}\n{\"time\":\"2026-01-0");
            var now = new DateTime(2026, 5, 6, 7, 8, 9, 250, DateTimeKind.Utc);
            var errors = new List<string>();
            using (var sink = new JsonlAnalytics(path, () => now, errors.Add, cap: 1200))
            {
                sink.LogEvent("Admob_iAd_Loaded_H_Ecpm");
                sink.LogEvent("quote \" and ünïcode");
                // Read while the sink is still open, so events must reach the file without waiting
                // for Dispose. The torn line yields no entry, which puts the first new event at
                // index 1.
                Assert.Equal(["old", "Admob_iAd_Loaded_H_Ecpm", "quote \" and ünïcode"], JsonlAnalytics.Read(path).Select(e => e.Name));
                Assert.Equal(now, JsonlAnalytics.Read(path)[1].Time);
                // Forty lines of roughly 50 bytes come to about 2000, which is over the cap of
                // 1200 and forces a rotation while several threads are writing.
                Parallel.For(0, 40, i => sink.LogEvent("e" + i));
            }
            Assert.Empty(errors);
            Assert.True(new FileInfo(path).Length <= 1200);
            var previous = JsonlAnalytics.Read(JsonlAnalytics.RotatedName(path));
            var current = JsonlAnalytics.Read(path);
            Assert.NotEmpty(previous);
            // Only the names from the parallel loop begin with "e", so a total of 40 over both
            // files means that none was lost or written twice.
            Assert.Equal(40, current.Concat(previous).Count(e => e.Name.StartsWith('e')));
            // As many entries as lines means that each line in the current file can be read, with
            // no two writers mixed into one.
            Assert.Equal(File.ReadAllLines(path).Length, current.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void On_a_full_disk_analytics_say_so_once_and_closing_on_the_way_out_never_throws()
    {
        using var disk = PicturePuzzle.TestSupport.SmallDisk.TryCreate();
        // Where no small disk can be made, the test ends here and passes without checking
        // anything.
        if (disk is null) return;
        var errors = new List<string>();
        // Not in a using statement, because Dispose is itself under test and is called below with
        // its exception recorded.
        var sink = new JsonlAnalytics(Path.Combine(disk.Path, "analytics.jsonl"), () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), errors.Add);
        sink.LogEvent("before");
        disk.Fill();

        // Lines shorter than a write buffer, filling the last page the file has and going past it.
        for (int i = 0; i < 4; i++) sink.LogEvent(new string('x', 3000));
        // One more event once the disk is full; it must add no second error to the list.
        sink.LogEvent("after");
        var closing = Record.Exception(sink.Dispose);

        Assert.Null(closing);
        Assert.StartsWith("analytics: cannot write", Assert.Single(errors));
    }


    [Theory]
    [InlineData("fifo")]
    [InlineData("link out")]
    public async Task An_analytics_file_that_is_a_fifo_or_a_link_out_of_the_folder_is_set_aside_and_events_go_to_a_fresh_file(string what)
    {
        // The special files are made only on Linux; elsewhere the test passes at once.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("pp-analytics-").FullName;
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(dir, "data")).FullName;
            var path = Path.Combine(data, "analytics.jsonl");
            // Lies beside the data folder and not in it, so a link to it leads out of the folder.
            var outside = Path.Combine(dir, "elsewhere.jsonl");
            File.WriteAllText(outside, "");
            if (what == "fifo") Fifo.Make(path);
            else File.CreateSymbolicLink(path, outside);
            var errors = new List<string>();

            // Opening a fifo can block until another process opens the other end. Logging
            // therefore runs as a task, and the time limit turns a hang into a failed test.
            var logging = Task.Run(() =>
            {
                using var sink = new JsonlAnalytics(path, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), errors.Add);
                sink.LogEvent("first");
                sink.LogEvent("second");
            });
            Assert.True(await Task.WhenAny(logging, Task.Delay(TimeSpan.FromSeconds(20))) == logging, "logging hung");
            // WhenAny does not rethrow, so awaiting the task itself brings out any exception from
            // logging.
            await logging;

            var line = Assert.Single(errors);
            Assert.StartsWith("analytics: ", line);
            Assert.Contains(path, line);
            Assert.Equal(["first", "second"], JsonlAnalytics.Read(path).Select(e => e.Name));
            // The path must now be a file of its own and not the link, and the file outside must
            // still be empty.
            Assert.Null(new FileInfo(path).LinkTarget);
            Assert.Equal("", File.ReadAllText(outside));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// One object takes the answers to initialising, loading and showing, so their order across all
    /// three can be read from a single list. It has no lock, since the tests that use it run with
    /// delivery on the main thread.
    /// </summary>
    private sealed class SecondaryListener : ISecondaryInitializationListener, ISecondaryLoadListener, ISecondaryShowListener
    {
        public readonly List<string> Calls = new();
        public readonly HashSet<int> Threads = new();
        private void Add(string s) { Calls.Add(s); Threads.Add(Environment.CurrentManagedThreadId); }
        public void OnInitializationComplete() => Add("init");
        public void OnInitializationFailed(SecondaryInitializationError error, string message) => Add("init failed " + error);
        public void OnAdLoaded(string placementId) => Add("loaded " + placementId);
        public void OnAdFailedToLoad(string placementId, SecondaryLoadError error, string message) => Add($"load failed {placementId} {error}");
        public void OnShowFailure(string placementId, SecondaryShowError error, string message) => Add($"failure {placementId} {error}");
        public void OnShowStart(string placementId) => Add("start " + placementId);
        public void OnShowClick(string placementId) => Add("click " + placementId);
        public void OnShowComplete(string placementId, ShowCompletionState state) => Add($"complete {placementId} {state}");
    }
}
