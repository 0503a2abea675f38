/*
 * Runs the banner side of the ads manager without a real network, checking view state, static
 * flags, log lines and analytics events after each step. The constructor resets shared state,
 * builds a headless host, installs the network double and registers a scene holding the manager;
 * Run then loads that scene and lets the network report ready. Tests take the manager's views,
 * raise network callbacks on another thread and step the host, because the manager acts on a
 * callback during the next frame. A Slot bundles delegates for one slot, so the same theory can
 * drive all three. Dispose clears the shared state again.
 */
using PicturePuzzle.Engine;
using View = PicturePuzzle.Game.Tests.AdPackage.BannerNetworkDouble.View;

namespace PicturePuzzle.Game.Tests.AdPackage;

/// <summary>
/// The two small-banner slots and the medium rectangle on a network double: the waterfall from
/// the medium-price to the low-price unit, statuses and flags, show and hide with the
/// backgrounds, log lines and the medium rectangle's analytics events.
/// </summary>
public sealed class BannerSlotTests : IDisposable
{
    /// <summary>
    /// Every id is different, so the unit id of a view is enough to tell which slot and which price
    /// tier made it.
    /// </summary>
    private static readonly QorvADMobID Ids = new()
    {
        SmallBanner_1_Medium_Ecpm = "b1-m", Small_banners_1_Low_Ecpm = "b1-l",
        SmallBanner_2_Medium_Ecpm = "b2-m", Small_banners_2_Low_Ecpm = "b2-l",
        MediumBanner_Medium_Ecpm = "mr-m", MediumBanner_Low_Ecpm = "mr-l",
    };

    /// <summary>What differs between the three slots, so one test covers each of them.</summary>
    public sealed record Slot(
        string Name, string MediumUnit, string LowUnit, AdSize Size, AdsLoadingStatus AfterFailure,
        Action<QorvAdmobAdsManager> Load, Action<QorvAdmobAdsManager> Show, Action<QorvAdmobAdsManager> Hide,
        Func<AdsLoadingStatus> Status, Func<bool> IsLoaded, Func<bool> MediumTier, Func<bool> LowTier,
        Func<QorvAdmobAdsManager, IBannerView?> MediumView, Func<QorvAdmobAdsManager, IBannerView?> LowView,
        Func<QorvAdmobAdsManager, GameObject?> Background, Func<QorvAdmobAdsManager, BannerPosition> ShownAt)
    {
        /// <summary>
        /// Replaces the text a record generates from its members, which would list every delegate,
        /// with a short name for the test case.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The expected position is read from the manager's banner1 field rather than written here, so
    /// it follows whatever the constructor sets. After a failure with no further load running, this
    /// slot rests at NoInventory.
    /// </summary>
    public static readonly Slot First = new("first", "b1-m", "b1-l", AdSize.Banner, AdsLoadingStatus.NoInventory,
        m => m.Load_SmallBanner1(), m => m.Show_SmallBanner1(), m => m.Hide_SmallBanner1Event(),
        () => AdsHandler.smallBannerStatus, () => QorvAdmobAdsManager.isSmallBannerLoadedFirst,
        () => QorvAdmobAdsManager.FirstBanner_Medium_Ecpm, () => QorvAdmobAdsManager.FirstBanner_Low_Ecpm,
        m => m.SmallBanner_L_Medium_Ecpm, m => m.SmallBanner_L_Low_ECPM, m => m.BannerBg, m => m.banner1);

    public static readonly Slot Second = new("second", "b2-m", "b2-l", AdSize.Banner, AdsLoadingStatus.NoInventory,
        m => m.Load_SmallBanner2(), m => m.Show_SmallBanner2(), m => m.Hide_SmallBanner2Event(),
        () => AdsHandler.small2ndBannerStatus, () => QorvAdmobAdsManager.isSmallBannerLoadedSecond,
        () => QorvAdmobAdsManager.SecondBanner_Medium_Ecpm, () => QorvAdmobAdsManager.SecondBanner_Low_Ecpm,
        m => m.SmallBanner_R_Medium_Ecpm, m => m.SmallBanner_R_Low_ECPM, m => m.BannerGameplayBg, m => m.banner2);

    /// <summary>
    /// Differs from the small slots in two ways: a final failure leaves NotLoaded, and the position
    /// comes from the call instead of a manager field. ShownAt therefore returns a constant, which
    /// must stay equal to the one passed in the Show delegate.
    /// </summary>
    public static readonly Slot Medium = new("medium rectangle", "mr-m", "mr-l", AdSize.MediumRectangle, AdsLoadingStatus.NotLoaded,
        m => m.LoadMediumBanner(), m => m.ShowMediumBanner(BannerPosition.Center), m => m.HideMediumBannerEvent(),
        () => AdsHandler.mediumBannerStatus, () => QorvAdmobAdsManager.isMediumBannerLoaded,
        () => QorvAdmobAdsManager.MediumBanner_Medium_Ecpm, () => QorvAdmobAdsManager.MediumBanner_Low_Ecpm,
        m => m.MediumBannerMediumEcpm, m => m.MediumBannerLowEcpm, m => m.BannerMediumBg, _ => BannerPosition.Center);

    /// <summary>
    /// Hands out the same static instances, so a test can write slot == Medium to branch where the
    /// rectangle behaves differently.
    /// </summary>
    public static TheoryData<Slot> Slots => new() { First, Second, Medium };

    private const int Scene = 60;
    private readonly HeadlessHost _host;
    private readonly BannerNetworkDouble _net;
    private readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// The world reads this field through a lambda, so a test can go offline or come back online at
    /// any time, even after the host is built.
    /// </summary>
    private NetworkReachability _reach = NetworkReachability.ReachableViaLocalAreaNetwork;

    public BannerSlotTests()
    {
        // Statuses and tier flags are static and outlive a host, so the reset comes before
        // anything is built.
        GameState.Reset();
        _host = new HeadlessHost(options: new WorldOptions { Reachability = () => _reach });
        // The double needs the world, so it can only be made after the host, and it must be
        // installed before a scene starts the manager.
        _net = new BannerNetworkDouble(_host.World);
        AdPlatform.Install(primary: _net, analytics: _analytics);
        _host.World.Scenes.Register(Scene, "Ads", _ =>
        {
            var root = new GameObject("AdsManager");
            // Backgrounds start inactive, so an active one later shows that a call under test, or
            // the test itself, switched it on.
            GameObject Bg(string name) => new(name, root.transform, active: false);
            var bg1 = Bg("BannerBg");
            var bg2 = Bg("BannerGameplayBg");
            var bgm = Bg("BannerMediumBg");
            root.AddComponent<QorvAdmobAdsManager>(m =>
            {
                m.EnableTestModeAds = true;
                m.DisableDebugLogs = false;
                m.TestAdmob_Ads_ID = Ids;
                // The two small slots get opposite edges, so a view placed with the other slot's
                // position fails the comparison.
                m.banner1 = BannerPosition.Bottom;
                m.banner2 = BannerPosition.Top;
                m.BannerBg = bg1;
                m.BannerGameplayBg = bg2;
                m.BannerMediumBg = bgm;
            });
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        // Called without arguments, so neither the double nor the recorder is passed on to the
        // next test.
        AdPlatform.Install();
        GameState.Reset();
    }

    /// <summary>
    /// Searches the scene at each use and is null until the scene is loaded, so call Run first.
    /// </summary>
    private QorvAdmobAdsManager Manager => _host.FindComponent<QorvAdmobAdsManager>()!;

    /// <summary>Starts the manager; with <paramref name="ready"/> the network reports a matching adapter and the first loads go out.</summary>
    private QorvAdmobAdsManager Run(bool ready = true)
    {
        _host.LoadScene(Scene);
        // One frame runs before the network reports ready, so the manager has started by the time
        // Ready is raised.
        _host.Step();
        if (ready) _net.Ready();
        return Manager;
    }

    /// <summary>
    /// Fails on null as well as on another type, so it doubles as the check that the manager has
    /// created the view.
    /// </summary>
    private static View V(IBannerView? v) => Assert.IsType<View>(v);

    /// <summary>
    /// Delivers callbacks the way a network does, off the main thread, then runs the frame in which
    /// the manager handles them. Tests that need to look at the state between the two call
    /// OtherThread.Run themselves.
    /// </summary>
    private void OnWorkerThenStep(Action raise)
    {
        OtherThread.Run(raise);
        _host.Step();
    }

    /// <summary>
    /// Follows one slot through medium load, medium failure, low load, success, late failure and a
    /// new request. The tier moves from medium to low and stays there: the last request makes a
    /// second low view, not a second medium one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_falls_from_its_medium_unit_to_its_low_unit_once_and_never_back(Slot slot)
    {
        var m = Run();
        var medium = V(slot.MediumView(m));
        Assert.Equal((slot.MediumUnit, slot.Size, false, 1), (medium.UnitId, medium.Size, medium.Visible, medium.Loads));
        // The rectangle is created at BottomLeft and gets its real place when shown; a small slot
        // is created where it will be shown.
        Assert.Equal(slot == Medium ? BannerPosition.BottomLeft : slot.ShownAt(m), medium.CreatedAt);
        Assert.Equal(AdsLoadingStatus.Loading, slot.Status());
        Assert.Null(slot.LowView(m));

        slot.Load(m); // still loading: turned away
        Assert.Single(_net.For(slot.MediumUnit));

        // The failure arrives on a network thread; nothing changes until the main thread takes it.
        OtherThread.Run(() => medium.Failed());
        // The callback has already returned on its thread, yet flag and views are unchanged, which
        // shows the work was queued and not done there.
        Assert.True(slot.MediumTier());
        Assert.Null(slot.LowView(m));
        _host.Step();

        // The same main-thread step moved the slot to its low unit and started that load.
        var low = V(slot.LowView(m));
        Assert.Equal((slot.LowUnit, slot.Size, false, 1), (low.UnitId, low.Size, low.Visible, low.Loads));
        Assert.Equal((false, true, false), (slot.MediumTier(), slot.LowTier(), slot.IsLoaded()));
        Assert.Equal(AdsLoadingStatus.Loading, slot.Status());
        // The failed medium view stays referenced and alive beside the low one, so later hide
        // calls can still reach it.
        Assert.Same(medium, slot.MediumView(m));
        Assert.False(medium.Destroyed);

        OnWorkerThenStep(() => low.Loaded());
        Assert.Equal((AdsLoadingStatus.Loaded, true), (slot.Status(), slot.IsLoaded()));
        slot.Load(m); // ready: turned away
        Assert.Single(_net.For(slot.LowUnit));

        OnWorkerThenStep(() => low.Failed());
        Assert.Equal((slot.AfterFailure, false), (slot.Status(), slot.IsLoaded()));
        Assert.Single(_net.For(slot.LowUnit)); // a low-unit failure is not retried

        slot.Load(m); // the game asks again: a new low view takes the old one's place
        var again = V(slot.LowView(m));
        Assert.NotSame(low, again);
        Assert.Equal(AdsLoadingStatus.Loading, slot.Status());
        // Skipping the one view made at start-up leaves an empty list only if no second medium
        // view was created.
        Assert.Empty(_net.For(slot.MediumUnit).Skip(1));
        Assert.True(slot.LowTier());
        // Five views exist by now: one medium view for each of the three slots from Run, and this
        // slot's two low ones. Even the low view that was replaced is not destroyed.
        Assert.All(_net.Views, v => Assert.False(v.Destroyed));
    }

    /// <summary>
    /// A failure during the first load starts the low load by itself, but once the medium unit has
    /// loaded, a failure only changes the tier flag. The low view then waits for the next explicit
    /// load.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void After_the_medium_unit_has_loaded_a_later_failure_moves_to_the_low_unit_without_loading_it(Slot slot)
    {
        var m = Run();
        var medium = V(slot.MediumView(m));
        OnWorkerThenStep(() => medium.Loaded());
        Assert.Equal((AdsLoadingStatus.Loaded, true, true), (slot.Status(), slot.IsLoaded(), slot.MediumTier()));

        OnWorkerThenStep(() => medium.Failed("Network error."));
        Assert.Equal((slot.AfterFailure, false, true), (slot.Status(), slot.IsLoaded(), slot.LowTier()));
        Assert.Null(slot.LowView(m));
        _host.RunFrames(3);
        // Counts both units together over three more frames: exactly one match means the medium
        // view is still the slot's only view. The filter leaves out the other slots' views.
        Assert.Single(_net.Views, v => v.UnitId == slot.LowUnit || v.UnitId == slot.MediumUnit);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Show_places_the_current_view_over_its_background_and_hide_takes_down_both(Slot slot)
    {
        var m = Run();
        var medium = V(slot.MediumView(m));
        var bg = slot.Background(m)!;

        slot.Show(m); // not loaded yet: shown all the same, as the network would show an empty view
        Assert.True(medium.Visible);
        Assert.Equal(slot.ShownAt(m), medium.Position);
        Assert.True(bg.activeSelf);

        // Fails both tiers in turn, so the low view becomes the current one and has no ad when
        // Show is called again.
        OnWorkerThenStep(() => medium.Failed());
        var low = V(slot.LowView(m));
        OnWorkerThenStep(() => low.Failed());
        slot.Show(m);
        Assert.True(low.Visible); // the empty low view still shows, with its background
        Assert.Equal(slot.ShownAt(m), low.Position);
        // The first Show left the medium view visible. The rectangle is left out here because only
        // the small slots hide their views before showing.
        if (slot != Medium) Assert.False(medium.Visible); // small slots hide first
        Assert.True(bg.activeSelf);

        // Hide covers both tiers, so a medium view still visible behind the rectangle's low view
        // goes down too.
        slot.Hide(m);
        Assert.False(low.Visible);
        Assert.False(medium.Visible);
        Assert.False(bg.activeSelf);
        Assert.All(_net.Views, v => Assert.False(v.Destroyed));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Before_the_network_is_ready_show_only_hides_and_without_any_view_hide_does_nothing_at_all(Slot slot)
    {
        var m = Run(ready: false);
        var bg = slot.Background(m)!;
        // Switched on by hand so that the test can see whether Hide touches the background; with
        // no view it must leave it on and log nothing.
        bg.SetActive(true);
        int lines = _host.Log.Lines.Count;
        slot.Hide(m);
        Assert.Equal(lines, _host.Log.Lines.Count);
        Assert.True(bg.activeSelf);

        slot.Load(m); // loading does not wait for the network; showing does
        var view = V(slot.MediumView(m));
        slot.Show(m);
        Assert.False(view.Visible);
        // The count rules out a view that was shown and hidden again, which the Visible check
        // alone would miss.
        Assert.Equal(0, view.Shows);
        if (slot != Medium) Assert.False(bg.activeSelf);
    }

    [Theory]
    [InlineData("removed")]
    [InlineData("offline")]
    public void With_ads_removed_or_no_network_no_view_is_created_and_no_line_is_written(string why)
    {
        // Must be set before Run, since the first loads go out there. Both 1 here and 2 in the
        // next test make the manager hold ads back.
        if (why == "removed") PreferenceManager.SetAdsStatus(1);
        else _reach = NetworkReachability.NotReachable;
        var m = Run();
        // Taken after Run, so start-up lines are part of the baseline and only the three load
        // calls are measured.
        var lines = _host.Log.Lines.ToList();
        m.Load_SmallBanner1();
        m.Load_SmallBanner2();
        m.LoadMediumBanner();
        Assert.Equal(lines, _host.Log.Lines);
        Assert.Empty(_net.Views);
        Assert.Equal(AdsLoadingStatus.NotLoaded, AdsHandler.smallBannerStatus);
        Assert.Equal(AdsLoadingStatus.NotLoaded, AdsHandler.mediumBannerStatus);
        Assert.DoesNotContain(_analytics.Events, e => e.StartsWith("Admob_MB_", StringComparison.Ordinal));
    }

    /// <summary>
    /// Views exist and the first is on screen before ads are removed. The second Show then acts as
    /// a hide, while the rectangle, asked for only after the removal, is never shown and sends no
    /// show event.
    /// </summary>
    [Fact]
    public void With_ads_removed_after_loading_show_hides_and_shows_nothing()
    {
        var m = Run();
        var first = V(m.SmallBanner_L_Medium_Ecpm);
        var mrec = V(m.MediumBannerMediumEcpm);
        m.Show_SmallBanner1();
        PreferenceManager.SetAdsStatus(2);
        m.Show_SmallBanner1();
        m.ShowMediumBanner(BannerPosition.BottomLeft);
        Assert.False(first.Visible);
        Assert.False(m.BannerBg!.activeSelf);
        Assert.Equal(0, mrec.Shows);
        Assert.DoesNotContain("Admob_MB_ShowCall_M_Ecpm", _analytics.Events);
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_failure_of_the_view_while_showing_is_caught_and_logged(Slot slot)
    {
        var m = Run();
        V(slot.MediumView(m)).ThrowOnShow = true;
        slot.Show(m);
        // The exception becomes one ordinary line, not an error line, and does not reach the
        // caller. Both small slots share the Small prefix.
        Assert.Contains((slot == Medium ? "Medium" : "Small") + " Banner Error: the view has no window", _host.Log.Lines);
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void The_first_slot_writes_its_lines_and_its_medium_unit_failure_as_an_error_line()
    {
        var m = Run();
        var medium = V(m.SmallBanner_L_Medium_Ecpm);
        _host.Log.Clear();
        OnWorkerThenStep(() => medium.Failed());
        var low = V(m.SmallBanner_L_Low_ECPM);
        // Set before Loaded is raised because the load line prints it; without a response that
        // line ends after the colon, as in the second slot's test.
        low.Response = new ResponseInfo("r-1", "ExampleAdapter");
        OnWorkerThenStep(() => low.Loaded());
        m.Show_SmallBanner1();
        // The order matters: failure, request for the low unit, its success, then the hides of
        // both tiers that come before the show.
        Assert.Equal(
        [
            "Banner view failed to load an ad with error : Code: 3, Message: No fill., Domain: test",
            "FirstSmallBanner_M_Fail_Ecpm",
            "FirstSmallBanner_L_Ecpm",
            "Banner view loaded an ad with response : { ResponseId: r-1, Adapter: ExampleAdapter }",
            "FirstSmallBanner_l_Loaded_Ecpm",
            "Admob:smallBanner:Hide_M_Ecpm", "Admob:smallBanner:Hide_L_Ecpm",
            "Qorv >> SmallBanner_First_ECPM_Show",
        ], _host.Log.Lines);
        // The same text also stands in Lines above, so an error line is counted in both lists.
        Assert.Equal(["Banner view failed to load an ad with error : Code: 3, Message: No fill., Domain: test"], _host.Log.Errors);
    }

    [Fact]
    public void With_the_log_switch_on_only_the_first_slots_medium_failure_line_is_written()
    {
        var m = Run();
        QorvAdmobAdsManager.Logs = true;
        _host.Log.Clear();
        foreach (var v in new[] { m.SmallBanner_L_Medium_Ecpm, m.SmallBanner_R_Medium_Ecpm, m.MediumBannerMediumEcpm })
            OnWorkerThenStep(() => V(v).Failed());
        // This array is built after the failures above, because those are what create the low
        // views; merging the two loops would read nulls.
        foreach (var v in new[] { m.SmallBanner_L_Low_ECPM, m.SmallBanner_R_Low_ECPM, m.MediumBannerLowEcpm })
            OnWorkerThenStep(() => V(v).Loaded());
        m.Show_SmallBanner1();
        m.Show_SmallBanner2();
        m.ShowMediumBanner(BannerPosition.Top);
        m.Hide_SmallBanner1Event();
        m.HideMediumBannerEvent();
        // Of three failures, three loads, three shows and two hides, a single line remains, the
        // one written as an error.
        Assert.Equal(["Banner view failed to load an ad with error : Code: 3, Message: No fill., Domain: test"], _host.Log.Lines);
    }

    [Fact]
    public void The_second_slot_writes_its_own_lines()
    {
        var m = Run();
        var medium = V(m.SmallBanner_R_Medium_Ecpm);
        _host.Log.Clear();
        OnWorkerThenStep(() => medium.Loaded());
        m.Show_SmallBanner2();
        OnWorkerThenStep(() => medium.Failed());
        // Unlike a failure during the first load, this one comes after a success, so the test has
        // to request the low unit itself.
        Assert.Null(m.SmallBanner_R_Low_ECPM); // the retry binding went with the medium load
        m.Load_SmallBanner2();
        OnWorkerThenStep(() => V(m.SmallBanner_R_Low_ECPM).Failed());
        m.Show_SmallBanner2();
        // The first show logs one hide line because only the medium view exists; the second logs
        // two, one for each tier.
        Assert.Equal(
        [
            "Banner view loaded an ad with response : ",
            "2ndSmallBanner_M_Loaded_Ecpm",
            "Admob:smallBanner:Hide_M_Ecpm",
            "SecondBanner_Medium__Ecpm_Show",
            "Banner view failed to load an ad with error : Code: 3, Message: No fill., Domain: test",
            "2ndSmallBanner_M_Failed_Ecpm",
            "FirstSmallBanner_L_Ecpm",
            "Banner view failed to load an ad with error : Code: 3, Message: No fill., Domain: test",
            "2ndSmallBanner_l_Fail_Ecpm",
            "Admob:smallBanner:Hide_M_Ecpm", "Admob:smallBanner:Hide_L_Ecpm",
            "SecondBanner_Low_Ecpm_Show",
        ], _host.Log.Lines);
        // Both failures of this slot are ordinary lines, whereas the first slot's medium failure
        // is an error line.
        Assert.Empty(_host.Log.Errors);
    }

    [Fact]
    public void The_medium_rectangle_reports_its_steps_as_analytics_events_on_the_main_thread()
    {
        var m = Run();
        // Compares the start-up events that begin with Admob, leaving out those that begin with
        // Admob_r.
        Assert.Equal(["AdmobInitializing", "AdmobInitialized", "Admob_MB_LoadRequest_M_Ecpm"],
            _analytics.Events.Where(e => e.StartsWith("Admob", StringComparison.Ordinal) && !e.StartsWith("Admob_r", StringComparison.Ordinal)));
        _analytics.Events.Clear();
        var medium = V(m.MediumBannerMediumEcpm);

        OtherThread.Run(() => medium.Failed());
        Assert.Empty(_analytics.Events);
        _host.Step();
        // One step reports the missing inventory and also requests the low unit, in that order.
        Assert.Equal(["Admob_MB_NoInventory_M_Ecpm", "Admob_MB_LoadRequest_L_Ecpm"], _analytics.Events);
        _analytics.Events.Clear();

        var low = V(m.MediumBannerLowEcpm);
        _host.Log.Clear();
        // Six callbacks are raised before a single frame runs, so this also checks that the queued
        // work keeps its order.
        OnWorkerThenStep(() =>
        {
            low.Loaded();
            low.Paid(1250, "EUR");
            low.Impression();
            low.Clicked();
            low.Opened();
            low.Closed();
        });
        m.ShowMediumBanner(BannerPosition.BottomLeft);
        m.ShowMediumBanner(BannerPosition.Center);
        Assert.Equal(BannerPosition.Center, low.Position);
        // The second call counts as a new show although the view is already visible, and its
        // position replaces the first one.
        Assert.Equal(2, low.Shows);
        m.HideMediumBannerEvent();
        // Payment, impression, click and close add no event here, while each show call sends its
        // own.
        Assert.Equal(["Admob_MB_Loaded_L_Ecpm", "Admob_MB_Displayed_L_Ecpm", "Admob_MB_ShowCall_L_Ecpm", "Admob_MB_ShowCall_L_Ecpm"], _analytics.Events);
        // The six callback lines stand together ahead of the lines from the main-thread step;
        // mixing the two groups would fail.
        Assert.Equal(
        [
            "Banner view loaded an ad with response : ",
            "Banner view paid 1250 EUR.",
            "Banner view recorded an impression.",
            "Banner view was clicked.",
            "Banner view full screen content opened.",
            "Banner view full screen content closed.",
            "Qorv >> Admob_MB_Loaded_L_Ecpm",
            "Qorv >> Admob_MB_Displayed_L_Ecpm",
            "Qorv >> Admob:mediumBanner:Closed",
            "Qorv >> Admob_MB_ShowCall_L_Ecpm",
            "Qorv >> Admob_MB_ShowCall_L_Ecpm",
            "Admob:mediumBanner:Hide_M_Ecpm", "Admob:mediumBanner:Hide_M_Ecpm",
        ], _host.Log.Lines);
    }

    [Fact]
    public void The_medium_rectangle_sends_its_show_event_even_without_a_view_and_its_medium_unit_events_while_current()
    {
        _reach = NetworkReachability.NotReachable; // ready, but offline: no view yet
        var m = Run();
        _reach = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Null(m.MediumBannerMediumEcpm);
        _analytics.Events.Clear();
        m.ShowMediumBanner(BannerPosition.BottomLeft);
        Assert.Equal(["Admob_MB_ShowCall_M_Ecpm"], _analytics.Events);
        // The show event goes out although there is nothing to show, but the background stays off,
        // so no empty frame appears.
        Assert.False(m.BannerMediumBg!.activeSelf);

        m.LoadMediumBanner();
        Assert.Equal(AdsLoadingStatus.Loading, AdsHandler.mediumBannerStatus);
        var medium = V(m.MediumBannerMediumEcpm);
        _analytics.Events.Clear();
        OnWorkerThenStep(() => { medium.Loaded(); medium.Opened(); medium.Closed(); });
        Assert.Equal(["Admob_MB_Loaded_M_Ecpm", "Admob_MB_Displayed_M_Ecpm"], _analytics.Events);
    }

    /// <summary>
    /// Keeps names in order and with repeats, so a test can tell one show call from two.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsSdk
    {
        public List<string> Events { get; } = new();
        public void LogEvent(string name)
        {
            // Locked because callbacks run on another thread, and an event logged from there could
            // otherwise collide with one from the main thread.
            lock (Events) Events.Add(name);
        }
    }
}
