using System.Globalization;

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

    private static string ResponseText(IBannerView view) => view.GetResponseInfo()?.ToString() ?? "";

    /// <summary>Shows the first small-banner slot.</summary>
    public void ShowBanner() => Show_SmallBanner1();

    // ------------------------------------------------------------------ first small banner

    public override bool IsSmallFirstBannerReady() => isSmallBannerLoadedFirst;

    public override void Load_SmallBanner1()
    {
        if (!PreferenceManager.GetAdsStatus() || IsSmallFirstBannerReady() || smallBannerStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        IBannerView view;
        if (FirstBanner_Medium_Ecpm)
        {
            view = SmallBanner_L_Medium_Ecpm = PrimaryAds.CreateBannerView(ADMOB_ID.SmallBanner_1_Medium_Ecpm, AdSize.Banner, banner1);
            First_Small_Banner_Low_Ecpm += Load_SmallBanner1;
            Logging.Log("FirstSmallBanner_M_Ecpm");
            BindSmallBannerFirstMediumEcpm();
        }
        else if (FirstBanner_Low_Ecpm)
        {
            view = SmallBanner_L_Low_ECPM = PrimaryAds.CreateBannerView(ADMOB_ID.Small_banners_1_Low_Ecpm, AdSize.Banner, banner1);
            Logging.Log("FirstSmallBanner_L_Ecpm");
            BindSmallBannerFirst();
        }
        else
        {
            return;
        }
        smallBannerStatus = AdsLoadingStatus.Loading;
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    public void BindSmallBannerFirstMediumEcpm()
    {
        var view = SmallBanner_L_Medium_Ecpm;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!FirstBanner_Medium_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.Loaded;
                First_Small_Banner_Low_Ecpm -= Load_SmallBanner1;
                Logging.Log("FirstSmallBanner_M_Loaded_Ecpm");
                isSmallBannerLoadedFirst = true;
                SetFirstBannerTier(medium: true);
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            // The first slot's medium unit failing is the one banner failure worth an error line.
            World.Log.Error(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!FirstBanner_Medium_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("FirstSmallBanner_M_Fail_Ecpm");
                isSmallBannerLoadedFirst = false;
                SetFirstBannerTier(medium: false);
                RaiseFirst_Small_Banner_Low_Ecpm();
            });
        };
    }

    public void BindSmallBannerFirst()
    {
        var view = SmallBanner_L_Low_ECPM;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!FirstBanner_Low_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.Loaded;
                isSmallBannerLoadedFirst = true;
                SetFirstBannerTier(medium: false);
                Logging.Log("FirstSmallBanner_l_Loaded_Ecpm");
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Logging.Log(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                smallBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("FirstSmallBanner_l_Fail_Ecpm");
                isSmallBannerLoadedFirst = false;
            });
        };
    }

    private static void SetFirstBannerTier(bool medium)
    {
        FirstBanner_Medium_Ecpm = medium;
        FirstBanner_Low_Ecpm = !medium;
    }

    public override void Show_SmallBanner1()
    {
        Hide_SmallBanner1Event();
        try
        {
            if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
            if (FirstBanner_Medium_Ecpm && SmallBanner_L_Medium_Ecpm != null)
            {
                var view = SmallBanner_L_Medium_Ecpm;
                Logging.Log("Qorv >> FirstBanner_Medium_Ecpm_Show");
                view.Hide();
                view.Show();
                view.SetPosition(banner1);
                BannerBg?.SetActive(true);
            }
            else if (FirstBanner_Low_Ecpm && SmallBanner_L_Low_ECPM != null)
            {
                var view = SmallBanner_L_Low_ECPM;
                view.Hide();
                Logging.Log("Qorv >> SmallBanner_First_ECPM_Show");
                view.Show();
                view.SetPosition(banner1);
                BannerBg?.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Logging.Log("Small Banner Error: " + e.Message);
        }
    }

    public override void Hide_SmallBanner1Event()
    {
        if (SmallBanner_L_Medium_Ecpm != null)
        {
            SmallBanner_L_Medium_Ecpm.Hide();
            Logging.Log("Admob:smallBanner:Hide_M_Ecpm");
            BannerBg?.SetActive(false);
        }
        if (SmallBanner_L_Low_ECPM != null)
        {
            Logging.Log("Admob:smallBanner:Hide_L_Ecpm");
            SmallBanner_L_Low_ECPM.Hide();
            BannerBg?.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ second small banner

    public override bool IsSecondBannerReady() => isSmallBannerLoadedSecond;

    public override void Load_SmallBanner2()
    {
        if (!PreferenceManager.GetAdsStatus() || IsSecondBannerReady() || small2ndBannerStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        IBannerView view;
        if (SecondBanner_Medium_Ecpm)
        {
            view = SmallBanner_R_Medium_Ecpm = PrimaryAds.CreateBannerView(ADMOB_ID.SmallBanner_2_Medium_Ecpm, AdSize.Banner, banner2);
            Second_Small_banner_Low_Ecpm += Load_SmallBanner2;
            Logging.Log("FirstSmallBanner_M_Ecpm");
            BindSmallBannerSecondMediumEcpm();
        }
        else if (SecondBanner_Low_Ecpm)
        {
            view = SmallBanner_R_Low_ECPM = PrimaryAds.CreateBannerView(ADMOB_ID.Small_banners_2_Low_Ecpm, AdSize.Banner, banner2);
            Logging.Log("FirstSmallBanner_L_Ecpm");
            BindSmallBannerSecondEcpm();
        }
        else
        {
            return;
        }
        small2ndBannerStatus = AdsLoadingStatus.Loading;
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    public void BindSmallBannerSecondMediumEcpm()
    {
        var view = SmallBanner_R_Medium_Ecpm;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!SecondBanner_Medium_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.Loaded;
                Second_Small_banner_Low_Ecpm -= Load_SmallBanner2;
                Logging.Log("2ndSmallBanner_M_Loaded_Ecpm");
                isSmallBannerLoadedSecond = true;
                SetSecondBannerTier(medium: true);
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Logging.Log(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!SecondBanner_Medium_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("2ndSmallBanner_M_Failed_Ecpm");
                isSmallBannerLoadedSecond = false;
                SetSecondBannerTier(medium: false);
                RaiseSecond_Small_banner_Low_Ecpm();
            });
        };
    }

    public void BindSmallBannerSecondEcpm()
    {
        var view = SmallBanner_R_Low_ECPM;
        if (view is null) return;
        view.OnBannerAdLoaded += () =>
        {
            Logging.Log(LoadedLine + ResponseText(view));
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!SecondBanner_Low_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.Loaded;
                isSmallBannerLoadedSecond = true;
                SetSecondBannerTier(medium: false);
                Logging.Log("2ndSmallBanner_l_Loaded_Ecpm");
            });
        };
        view.OnBannerAdLoadFailed += error =>
        {
            Logging.Log(FailedLine + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                small2ndBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("2ndSmallBanner_l_Fail_Ecpm");
                isSmallBannerLoadedSecond = false;
            });
        };
    }

    private static void SetSecondBannerTier(bool medium)
    {
        SecondBanner_Medium_Ecpm = medium;
        SecondBanner_Low_Ecpm = !medium;
    }

    public override void Show_SmallBanner2()
    {
        Hide_SmallBanner2Event();
        try
        {
            if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
            if (SecondBanner_Medium_Ecpm && SmallBanner_R_Medium_Ecpm != null)
            {
                var view = SmallBanner_R_Medium_Ecpm;
                view.Hide();
                view.Show();
                view.SetPosition(banner2);
                Logging.Log("SecondBanner_Medium__Ecpm_Show");
                BannerGameplayBg?.SetActive(true);
            }
            else if (SecondBanner_Low_Ecpm && SmallBanner_R_Low_ECPM != null)
            {
                var view = SmallBanner_R_Low_ECPM;
                view.Hide();
                view.Show();
                view.SetPosition(banner2);
                Logging.Log("SecondBanner_Low_Ecpm_Show");
                BannerGameplayBg?.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Logging.Log("Small Banner Error: " + e.Message);
        }
    }

    public override void Hide_SmallBanner2Event()
    {
        if (SmallBanner_R_Medium_Ecpm != null)
        {
            SmallBanner_R_Medium_Ecpm.Hide();
            Logging.Log("Admob:smallBanner:Hide_M_Ecpm");
            BannerGameplayBg?.SetActive(false);
        }
        if (SmallBanner_R_Low_ECPM != null)
        {
            Logging.Log("Admob:smallBanner:Hide_L_Ecpm");
            SmallBanner_R_Low_ECPM.Hide();
            BannerGameplayBg?.SetActive(false);
        }
    }

    // ------------------------------------------------------------------ medium rectangle

    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    public override void LoadMediumBanner()
    {
        if (!PreferenceManager.GetAdsStatus() || IsMediumBannerReady() || mediumBannerStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        IBannerView view;
        if (MediumBanner_Medium_Ecpm)
        {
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
                if (!MediumBanner_Medium_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_NoInventory_MediumEcpm);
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
                MediumbannerLowEcpm -= LoadMediumBanner;
            });
        };
        view.OnAdFullScreenContentClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            PrimaryAds.RunOnMainThread(() => MediumbannerLowEcpm -= LoadMediumBanner);
        };
    }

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
        view.OnAdPaid += v => Logging.Log(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", v.Value, v.CurrencyCode));
        view.OnAdImpressionRecorded += () => Logging.Log("Banner view recorded an impression.");
        view.OnAdClicked += () => Logging.Log("Banner view was clicked.");
    }

    private static void SetMediumBannerTier(bool medium)
    {
        MediumBanner_Medium_Ecpm = medium;
        MediumBanner_Low_Ecpm = !medium;
    }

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
