/*
 * Loads, shows and hides the banner ads. A load creates a view for the slot's current price tier,
 * attaches handlers, requests the ad and hides the view; the handlers then move the slot's status,
 * loaded flag and tier on the main thread. When the medium unit fails, its handler switches the
 * tier and raises a retry event to which the load method subscribed itself, so the same method
 * runs again and takes the low branch. The two small slots share one implementation in
 * SmallBannerSlot, while the rectangle has its own methods. Showing and hiding act only on views
 * that a load has created.
 */
using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

// The two small-banner slots and the medium rectangle. Each slot asks its medium-price unit first
// and, after that unit's first load failure, its low-price unit for the rest of the process.
// Views are created hidden and never destroyed; the game shows and hides them. The network may
// raise a view's events on any thread: only the log line is written there, everything else is
// handed to the main thread.
public partial class QorvAdmobAdsManager
{
    private const string LoadedLine = "Banner view loaded an ad with response : ";
    private const string FailedLine = "Banner view failed to load an ad with error : ";

    /// <summary>
    /// With no response info the log line simply ends after its prefix.
    /// </summary>
    private static string ResponseText(IBannerView view) => view.GetResponseInfo()?.ToString() ?? "";

    /// <summary>Shows the first small-banner slot.</summary>
    public void ShowBanner() => Show_SmallBanner1();

    // ------------------------------------------------------------------ the two small banners

    private SmallBannerSlot? _firstSlot, _secondSlot;

    /// <summary>
    /// Created on first use and then reused by this manager. The object holds only settings, so
    /// creating it late loses nothing: flags, status and views live in the manager's members.
    /// </summary>
    private SmallBannerSlot FirstSlot => _firstSlot ??= new SmallBannerSlot(this, first: true,
        MediumLoadedLine: "FirstSmallBanner_M_Loaded_Ecpm", MediumFailedLine: "FirstSmallBanner_M_Fail_Ecpm",
        LowLoadedLine: "FirstSmallBanner_l_Loaded_Ecpm", LowFailedLine: "FirstSmallBanner_l_Fail_Ecpm",
        MediumShowLine: "Qorv >> FirstBanner_Medium_Ecpm_Show", LowShowLine: "Qorv >> SmallBanner_First_ECPM_Show",
        ShowLineAfterShowing: false, MediumFailureIsError: true);

    /// <summary>
    /// Differs from the first slot in more than its names: the show line is written after the view
    /// is shown, and a medium failure goes through Logging instead of the error log.
    /// </summary>
    private SmallBannerSlot SecondSlot => _secondSlot ??= new SmallBannerSlot(this, first: false,
        MediumLoadedLine: "2ndSmallBanner_M_Loaded_Ecpm", MediumFailedLine: "2ndSmallBanner_M_Failed_Ecpm",
        LowLoadedLine: "2ndSmallBanner_l_Loaded_Ecpm", LowFailedLine: "2ndSmallBanner_l_Fail_Ecpm",
        MediumShowLine: "SecondBanner_Medium__Ecpm_Show", LowShowLine: "SecondBanner_Low_Ecpm_Show",
        ShowLineAfterShowing: true, MediumFailureIsError: false);

    /// <summary>
    /// The flag says that an ad has loaded, not that the banner is visible; Show and Hide leave it
    /// alone.
    /// </summary>
    public override bool IsSmallFirstBannerReady() => isSmallBannerLoadedFirst;
    public override void Load_SmallBanner1() => FirstSlot.Load();
    public void BindSmallBannerFirstMediumEcpm() => FirstSlot.BindMedium();
    public void BindSmallBannerFirst() => FirstSlot.BindLow();
    public override void Show_SmallBanner1() => FirstSlot.Show();
    public override void Hide_SmallBanner1Event() => FirstSlot.Hide();

    public override bool IsSecondBannerReady() => isSmallBannerLoadedSecond;
    public override void Load_SmallBanner2() => SecondSlot.Load();
    public void BindSmallBannerSecondMediumEcpm() => SecondSlot.BindMedium();
    public void BindSmallBannerSecondEcpm() => SecondSlot.BindLow();
    public override void Show_SmallBanner2() => SecondSlot.Show();
    public override void Hide_SmallBanner2Event() => SecondSlot.Hide();

    /// <summary>
    /// One small-banner slot: its two units, its place and backdrop, and its own log lines. Its
    /// state stays in the manager's members under their known names; the slot reaches them by
    /// reference, so there is one copy of the logic and one of the state.
    /// </summary>
    private sealed class SmallBannerSlot(
        QorvAdmobAdsManager m, bool first,
        string MediumLoadedLine, string MediumFailedLine, string LowLoadedLine, string LowFailedLine,
        string MediumShowLine, string LowShowLine, bool ShowLineAfterShowing, bool MediumFailureIsError)
    {
        /// <summary>
        /// These ref properties return the field itself, so assigning to one writes the manager's
        /// member. The tier flags, loaded flags and statuses are static and so shared between
        /// managers, while the views, ids, positions and backdrops belong to the instance m.
        /// </summary>
        private ref bool MediumTier => ref first ? ref FirstBanner_Medium_Ecpm : ref SecondBanner_Medium_Ecpm;
        private ref bool LowTier => ref first ? ref FirstBanner_Low_Ecpm : ref SecondBanner_Low_Ecpm;
        private ref bool Loaded => ref first ? ref isSmallBannerLoadedFirst : ref isSmallBannerLoadedSecond;
        private ref AdsLoadingStatus Status => ref first ? ref smallBannerStatus : ref small2ndBannerStatus;
        private ref IBannerView? MediumView => ref first ? ref m.SmallBanner_L_Medium_Ecpm : ref m.SmallBanner_R_Medium_Ecpm;
        private ref IBannerView? LowView => ref first ? ref m.SmallBanner_L_Low_ECPM : ref m.SmallBanner_R_Low_ECPM;
        private string MediumUnit => first ? m.ADMOB_ID.SmallBanner_1_Medium_Ecpm : m.ADMOB_ID.SmallBanner_2_Medium_Ecpm;
        private string LowUnit => first ? m.ADMOB_ID.Small_banners_1_Low_Ecpm : m.ADMOB_ID.Small_banners_2_Low_Ecpm;
        private BannerPosition Position => first ? m.banner1 : m.banner2;
        private GameObject? Backdrop => first ? m.BannerBg : m.BannerGameplayBg;
        private bool IsReady => first ? m.IsSmallFirstBannerReady() : m.IsSecondBannerReady();

        /// <summary>
        /// Subscribes the manager's load method rather than a lambda, because WithdrawRetry can
        /// only remove a delegate equal to the one added.
        /// </summary>
        private void AddRetry()
        {
            if (first) First_Small_Banner_Low_Ecpm += m.Load_SmallBanner1;
            else Second_Small_banner_Low_Ecpm += m.Load_SmallBanner2;
        }

        /// <summary>
        /// Removes one matching subscription. When none is left, -= does nothing, so an extra call
        /// has no effect.
        /// </summary>
        private void WithdrawRetry()
        {
            if (first) First_Small_Banner_Low_Ecpm -= m.Load_SmallBanner1;
            else Second_Small_banner_Low_Ecpm -= m.Load_SmallBanner2;
        }

        /// <summary>
        /// With the retry subscribed, this leads straight back into Load on the same slot, so the
        /// state that Load checks must be settled before the call.
        /// </summary>
        private void RaiseRetry()
        {
            if (first) RaiseFirst_Small_Banner_Low_Ecpm();
            else RaiseSecond_Small_banner_Low_Ecpm();
        }

        /// <summary>
        /// Writes both flags together, so that exactly one tier is on. With both off, Load and Show
        /// would do nothing.
        /// </summary>
        private void SetTier(bool medium)
        {
            MediumTier = medium;
            LowTier = !medium;
        }

        /// <summary>
        /// Requests an ad for the current tier unless ads are removed, one is already loaded, a
        /// request is pending or there is no network. Of the status values only Loading blocks a
        /// request. For example, when both units have failed the status is NoInventory and the tier
        /// is low, so the next call asks the low unit again.
        /// </summary>
        public void Load()
        {
            if (!PreferenceManager.GetAdsStatus() || IsReady || Status == AdsLoadingStatus.Loading) return;
            if (!m.NetworkAvailable()) return;

            IBannerView view;
            if (MediumTier)
            {
                // The chained assignment also writes the new view into the manager's field through
                // the ref property. That must happen before BindMedium, which reads the field.
                view = MediumView = PrimaryAds.CreateBannerView(MediumUnit, AdSize.Banner, Position);
                // Subscribed before the request goes out, so that a failure finds its way to the
                // low unit.
                AddRetry();
                // Both slots have always written the first slot's load lines.
                Logging.Log("FirstSmallBanner_M_Ecpm");
                BindMedium();
            }
            else if (LowTier)
            {
                view = LowView = PrimaryAds.CreateBannerView(LowUnit, AdSize.Banner, Position);
                Logging.Log("FirstSmallBanner_L_Ecpm");
                BindLow();
            }
            else
            {
                return;
            }
            // Set before LoadAd, so that an answer arriving at once is not overwritten by Loading,
            // and so that further calls stop at the guard while the request is pending.
            Status = AdsLoadingStatus.Loading;
            view.LoadAd(new AdRequest());
            // A banner view can appear by itself once its ad arrives, so it is kept hidden until
            // the game asks for it through Show.
            view.Hide();
        }

        /// <summary>
        /// Attaches handlers to the medium view that exists now and does nothing without one. Each
        /// call adds a new set, so binding the same view twice would run its handlers twice; Load
        /// binds each view once, right after creating it.
        /// </summary>
        public void BindMedium()
        {
            // The handlers keep this local, so their log lines describe the view that raised the
            // event even if the field later holds another.
            var view = MediumView;
            if (view is null) return;
            view.OnBannerAdLoaded += () =>
            {
                Logging.Log(LoadedLine + ResponseText(view));
                PrimaryAds.RunOnMainThread(() =>
                {
                    // The tier is read when the queued action runs, not when the event was raised.
                    // A medium answer that comes after the slot has moved to low is dropped here,
                    // so it cannot overwrite the low unit's status.
                    if (!MediumTier) return;
                    Status = AdsLoadingStatus.Loaded;
                    // A loaded medium ad needs no fallback, so the subscription made by Load is
                    // taken back.
                    WithdrawRetry();
                    Logging.Log(MediumLoadedLine);
                    Loaded = true;
                    SetTier(medium: true);
                });
            };
            view.OnBannerAdLoadFailed += error =>
            {
                // The first slot's medium unit failing is the one banner failure worth an error line.
                if (MediumFailureIsError) m.World.Log.Error(FailedLine + error);
                else Logging.Log(FailedLine + error);
                PrimaryAds.RunOnMainThread(() =>
                {
                    // The first failure switches the tier, so a repeated failure of the same view
                    // stops here and does not raise the retry again.
                    if (!MediumTier) return;
                    // Status, loaded flag and tier all change before RaiseRetry, which can run
                    // Load at once. With the status still Loading the guard would refuse it, and
                    // with the tier still medium it would ask the same unit again. Traced: the
                    // medium unit fails, the status goes from Loading to NoInventory, the tier
                    // becomes low, and Load creates the low view and sets Loading again.
                    Status = AdsLoadingStatus.NoInventory;
                    Logging.Log(MediumFailedLine);
                    Loaded = false;
                    SetTier(medium: false);
                    RaiseRetry();
                });
            };
        }

        /// <summary>
        /// Handlers of the last tier. A failure here raises no retry, so the slot stays without an
        /// ad until Load is called again.
        /// </summary>
        public void BindLow()
        {
            var view = LowView;
            if (view is null) return;
            view.OnBannerAdLoaded += () =>
            {
                Logging.Log(LoadedLine + ResponseText(view));
                PrimaryAds.RunOnMainThread(() =>
                {
                    if (!LowTier) return;
                    Status = AdsLoadingStatus.Loaded;
                    Loaded = true;
                    SetTier(medium: false);
                    Logging.Log(LowLoadedLine);
                });
            };
            view.OnBannerAdLoadFailed += error =>
            {
                Logging.Log(FailedLine + error);
                PrimaryAds.RunOnMainThread(() =>
                {
                    Status = AdsLoadingStatus.NoInventory;
                    Logging.Log(LowFailedLine);
                    Loaded = false;
                });
            };
        }

        /// <summary>
        /// Hides first, so that the slot's views end up hidden when ads are removed or the SDK is
        /// not initialised. It then shows the current tier's view if a load has created one; it
        /// does not wait for the ad to have arrived.
        /// </summary>
        public void Show()
        {
            Hide();
            // An exception while showing ends as a log line, so a banner problem does not
            // interrupt the caller.
            try
            {
                if (!PreferenceManager.GetAdsStatus() || !m.isAdmobInitialized) return;
                if (MediumTier && MediumView != null) Show(MediumView, MediumShowLine);
                else if (LowTier && LowView != null) Show(LowView, LowShowLine);
            }
            catch (Exception e)
            {
                Logging.Log("Small Banner Error: " + e.Message);
            }
        }

        /// <summary>
        /// The position is set on each show, so the manager's present value for the slot applies
        /// and not just the one from the view's creation.
        /// </summary>
        private void Show(IBannerView view, string line)
        {
            if (!ShowLineAfterShowing) Logging.Log(line);
            view.Hide();
            view.Show();
            view.SetPosition(Position);
            if (ShowLineAfterShowing) Logging.Log(line);
            Backdrop?.SetActive(true);
        }

        /// <summary>
        /// Goes through both tiers, because after a fallback the medium view still exists beside
        /// the low one. The backdrop is switched off only together with an existing view.
        /// </summary>
        public void Hide()
        {
            if (MediumView is { } medium)
            {
                medium.Hide();
                Logging.Log("Admob:smallBanner:Hide_M_Ecpm");
                Backdrop?.SetActive(false);
            }
            if (LowView is { } low)
            {
                Logging.Log("Admob:smallBanner:Hide_L_Ecpm");
                low.Hide();
                Backdrop?.SetActive(false);
            }
        }
    }

    // ------------------------------------------------------------------ medium rectangle

    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    /// <summary>
    /// Follows the same path as SmallBannerSlot.Load with the rectangle's own state. BottomLeft is
    /// only the place of creation; ShowMediumBanner moves the view to the position its caller
    /// gives.
    /// </summary>
    public override void LoadMediumBanner()
    {
        if (!PreferenceManager.GetAdsStatus() || IsMediumBannerReady() || mediumBannerStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        IBannerView view;
        if (MediumBanner_Medium_Ecpm)
        {
            // Lets the failure handler's raise come back into this method; the subscription is
            // removed once the medium ad has loaded.
            MediumbannerLowEcpm += LoadMediumBanner;
            Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Load_MediumEcpm);
            view = MediumBannerMediumEcpm = PrimaryAds.CreateBannerView(ADMOB_ID.MediumBanner_Medium_Ecpm, AdSize.MediumRectangle, BannerPosition.BottomLeft);
            BindMediumBannerEvents_M_Ecpm();
        }
        else if (MediumBanner_Low_Ecpm)
        {
            Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Load_LowEcpm);
            view = MediumBannerLowEcpm = PrimaryAds.CreateBannerView(ADMOB_ID.MediumBanner_Low_Ecpm, AdSize.MediumRectangle, BannerPosition.BottomLeft);
            BindMediumBannerEvents_L_Ecpm();
        }
        else
        {
            return;
        }
        mediumBannerStatus = AdsLoadingStatus.Loading;
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    /// <summary>
    /// Expects LoadMediumBanner to have stored the view already, and like the small slots' binding
    /// it must run once per view.
    /// </summary>
    public void BindMediumBannerEvents_M_Ecpm()
    {
        var view = MediumBannerMediumEcpm;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!MediumBanner_Medium_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Loaded_MediumEcpm);
                MediumbannerLowEcpm -= LoadMediumBanner;
                isMediumBannerLoaded = true;
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Logging.Log(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                // After the first failure has switched the tier, later failures of this view stop
                // here.
                if (!MediumBanner_Medium_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_NoInventory_MediumEcpm);
                // Status, tier and loaded flag are settled before the raise, which can call
                // LoadMediumBanner at once: NotLoaded passes the Loading guard, and the low tier
                // then picks the low unit.
                SetMediumBannerTier(medium: false);
                isMediumBannerLoaded = false;
                RaiseMediumbannerLowEcpm();
            });
        };
        BindMediumBannerCommonLines(view);
        view.OnAdFullScreenContentOpened += () =>
        {
            Logging.Log("Banner view full screen content opened.");
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!MediumBanner_Medium_Ecpm) return;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Displayed_MediumEcpm);
                // Usually the loaded handler has removed this already, and removing it again
                // changes nothing.
                MediumbannerLowEcpm -= LoadMediumBanner;
            });
        };
        view.OnAdFullScreenContentClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            // Needs no tier check, since it only drops the subscription and leaves status and tier
            // alone.
            PrimaryAds.RunOnMainThread(() => MediumbannerLowEcpm -= LoadMediumBanner);
        };
    }

    /// <summary>
    /// There is no tier below this one, so a failure raises nothing. NotLoaded does not block the
    /// load guard, so a later LoadMediumBanner call asks the low unit again.
    /// </summary>
    public void BindMediumBannerEvents_L_Ecpm()
    {
        var view = MediumBannerLowEcpm;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!MediumBanner_Low_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Loaded_LowEcpm);
                isMediumBannerLoaded = true;
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Logging.Log(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!MediumBanner_Low_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_NoInventory_LowEcpm);
                isMediumBannerLoaded = false;
            });
        };
        BindMediumBannerCommonLines(view);
        view.OnAdFullScreenContentOpened += () =>
        {
            Logging.Log("Banner view full screen content opened.");
            PrimaryAds.RunOnMainThread(() =>
            {
                if (MediumBanner_Low_Ecpm) Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Displayed_LowEcpm);
            });
        };
        view.OnAdFullScreenContentClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            PrimaryAds.RunOnMainThread(() =>
            {
                if (MediumBanner_Low_Ecpm) Logging.Log("Qorv >> Admob:mediumBanner:Closed");
            });
        };
    }

    // Paid, impression and click only write their line, the same for both tiers.
    private static void BindMediumBannerCommonLines(IBannerView view)
    {
        // The invariant culture keeps the number format of this line the same whatever the
        // device's language.
        view.OnAdPaid += v => Logging.Log(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", v.Value, v.CurrencyCode));
        view.OnAdImpressionRecorded += () => Logging.Log("Banner view recorded an impression.");
        view.OnAdClicked += () => Logging.Log("Banner view was clicked.");
    }

    private static void SetMediumBannerTier(bool medium)
    {
        MediumBanner_Medium_Ecpm = medium;
        MediumBanner_Low_Ecpm = !medium;
    }

    /// <summary>
    /// The show event is sent even when no view exists yet, so it counts requests to show, not
    /// banners seen. Only the current tier's view is touched.
    /// </summary>
    public override void ShowMediumBanner(BannerPosition pos)
    {
        try
        {
            if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
            if (MediumBanner_Medium_Ecpm)
            {
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Show_MediumEcpm);
                if (MediumBannerMediumEcpm != null)
                {
                    MediumBannerMediumEcpm.Hide();
                    MediumBannerMediumEcpm.Show();
                    MediumBannerMediumEcpm.SetPosition(pos);
                    BannerMediumBg?.SetActive(true);
                }
            }
            else if (MediumBanner_Low_Ecpm)
            {
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Show_LowEcpm);
                if (MediumBannerLowEcpm != null)
                {
                    MediumBannerLowEcpm.Hide();
                    MediumBannerLowEcpm.Show();
                    MediumBannerLowEcpm.SetPosition(pos);
                    BannerMediumBg?.SetActive(true);
                }
            }
        }
        catch (Exception e)
        {
            Logging.Log("Medium Banner Error: " + e.Message);
        }
    }

    /// <summary>
    /// Checks both views, since a fallback leaves the medium one in place next to the low one.
    /// </summary>
    public override void HideMediumBannerEvent()
    {
        if (MediumBannerMediumEcpm != null)
        {
            Logging.Log("Admob:mediumBanner:Hide_M_Ecpm");
            MediumBannerMediumEcpm.Hide();
            BannerMediumBg?.SetActive(false);
        }
        if (MediumBannerLowEcpm != null)
        {
            Logging.Log("Admob:mediumBanner:Hide_M_Ecpm");
            MediumBannerLowEcpm.Hide();
            BannerMediumBg?.SetActive(false);
        }
    }
}
