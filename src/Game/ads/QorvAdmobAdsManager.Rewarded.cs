/*
 * Takes each rewarded format round a cycle of load, show and reload. A load call passes its
 * guards, marks the slot Loading and gives the primary network a callback; that callback keeps the
 * ad and hooks its events, which then drive the status, the reward and the next load. Network
 * callbacks may arrive off the main thread, so their status writes are posted to it. Both formats
 * keep the caller's delegate in the one NotifyReward field, so the latest show call that stores a
 * delegate decides who is paid.
 */
namespace PicturePuzzle.Game;

// The rewarded video (primary unit, secondary placement as fallback) and the rewarded
// interstitial (primary only), and the moments each one pays the reward.
public partial class QorvAdmobAdsManager
{
    // ------------------------------------------------------------------ rewarded video

    public override bool IsRewardedAdReady() => rewardBasedVideo != null && rewardBasedVideo.CanShowAd();

    // The show goes to the network that is current, so that network's video is the one that counts.
    public override bool IsNextRewardedVideoReady() =>
        RewardVideo_High_Ecpm ? IsRewardedAdReady() : ZevoRewarded && AdPlatform.Secondary.IsReady(ADMOB_ID.Zevo_RewardedVideo);

    public override void LoadRewardedVideo()
    {
        // These guards make the call safe to repeat: it returns without effect before
        // initialisation, while a video is ready, while a load is pending, or with no network.
        if (!isAdmobInitialized) return;
        if (IsRewardedAdReady()) return;
        if (rAdStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        if (RewardVideo_High_Ecpm)
        {
            // Subscribes this same method so that a failed show can start a load again on the
            // other network; the impression, opened and closed handlers take it off.
            RewardVideo_Zevo += LoadRewardedVideo;
            Admob_LogHelper.LogSender(AdmobEvents.LoadRewardedVideo_High_Ecpm);
            var request = new AdRequest();
            // Set before the request goes out, so that a second call made before the answer stops
            // at the Loading guard.
            rAdStatus = AdsLoadingStatus.Loading;
            PrimaryAds.LoadRewarded(ADMOB_ID.RewardedVideo, request, OnRewardedVideoLoaded);
        }
        else if (ZevoRewarded)
        {
            AdPlatform.Secondary.Load(ADMOB_ID.Zevo_RewardedVideo);
        }
    }

    // Runs where the network delivers it.
    private void OnRewardedVideoLoaded(IRewardedAd? ad, AdError? error)
    {
        if (error != null)
        {
            Logging.Log("Rewarded ad failed to load an ad with error : " + error);
            // Clearing Loading lets a later call try again. A failed load neither retries by
            // itself nor changes network.
            PrimaryAds.RunOnMainThread(() => rAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        if (ad is null)
        {
            Logging.Log("Unexpected error: Rewarded load event fired with null ad and null error.");
            PrimaryAds.RunOnMainThread(() => rAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        Logging.Log("Rewarded ad loaded with response : " + ad.GetResponseInfo());
        // Success leaves rAdStatus as it is; readiness is judged from this field and CanShowAd,
        // not from the status.
        rewardBasedVideo = ad;
        BindRewardedEvents_H_Ecpm();
    }

    public void BindRewardedEvents_H_Ecpm()
    {
        // The local copy keeps all the handlers on one ad, even if another load replaces the field
        // meanwhile.
        var ad = rewardBasedVideo;
        if (ad is null) return;
        ad.OnAdPaid += _ => { };
        ad.OnAdImpressionRecorded += () =>
        {
            Logging.Log("Rewarded ad recorded an impression.");
            PrimaryAds.RunOnMainThread(() =>
            {
                // Checked when the posted work runs, not when the event fires: if the slot has
                // left the primary network by then, the event must not change its state.
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Zevo -= LoadRewardedVideo;
                rAdStatus = AdsLoadingStatus.Loaded;
                ZevoRewarded = false;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Loaded_High_Ecpm);
            });
        };
        ad.OnAdClicked += () => Logging.Log("Rewarded ad was clicked.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            Logging.Log("Rewarded ad full screen content opened.");
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Zevo -= LoadRewardedVideo;
                rAdStatus = AdsLoadingStatus.NotLoaded;
                // The video pays here, as it opens; the reward callback passed to Show only writes
                // a log line.
                NotifyReward?.Invoke();
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Displayed_High_Ecpm);
            });
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Logging.Log("Rewarded ad full screen content closed.");
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                RewardVideo_Zevo -= LoadRewardedVideo;
                // Must come before the reload below, which would return at once if the status were
                // still Loading.
                rAdStatus = AdsLoadingStatus.NotLoaded;
                Logging.Log("Qorv >> Admob:rad:Closed_H_Ecpm");
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_Closed_High_Ecpm);
                LoadRewardedVideo();
            });
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Logging.Log("Rewarded ad failed to open full screen content with error : " + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!RewardVideo_High_Ecpm) return;
                rAdStatus = AdsLoadingStatus.NoInventory;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_NoInventory_High_Ecpm);
                // The network is switched before the event is raised because LoadRewardedVideo
                // chooses its branch from the network flags at the moment it runs. NoInventory,
                // unlike Loading, does not stop that load.
                SetRewardedNetwork(primary: false);
                RaiseRewardVideo_Zevo();
            });
        };
    }

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (RewardVideo_High_Ecpm)
        {
            // Stored before Show because the opened handler reads it. If no video can be shown,
            // the method returns without calling the delegate or telling the caller.
            NotifyReward = _delegate;
            Admob_LogHelper.LogSender(AdmobEvents.ShowRewardedVideo_High_Ecpm);
            if (rewardBasedVideo != null && rewardBasedVideo.CanShowAd())
            {
                Admob_LogHelper.LogSender(AdmobEvents.RewardedVideo_WillDisplay_High_Ecpm);
                rewardBasedVideo.Show(reward => Logging.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Rewarded ad granted a reward: {0} {1}", reward.Amount, reward.Type)));
            }
        }
        else if (ZevoRewarded)
        {
            NotifyReward = _delegate;
            AdPlatform.Secondary.Show(ADMOB_ID.Zevo_RewardedVideo, this);
        }
    }

    // ------------------------------------------------------------------ rewarded interstitial

    public override bool IsRewardedInterstitialAdReady() => rewardedInterstitialAd != null && rewardedInterstitialHighECPMLoaded;

    public override void LoadRewardedInterstitial()
    {
        if (!isAdmobInitialized) return;
        if (IsRewardedInterstitialAdReady()) return;
        if (riAdStatus == AdsLoadingStatus.Loading) return;
        if (!NetworkAvailable()) return;

        Admob_LogHelper.LogSender(AdmobEvents.LoadRewardedInterstitialAd_H_ECPM);
        var request = new AdRequest();
        // Marked before the request, as for the video, so overlapping calls send only one.
        riAdStatus = AdsLoadingStatus.Loading;
        PrimaryAds.LoadRewardedInterstitial(ADMOB_ID.RewardedInt, request, OnRewardedInterstitialLoaded);
    }

    // Runs where the network delivers it.
    private void OnRewardedInterstitialLoaded(IRewardedInterstitialAd? ad, AdError? error)
    {
        if (error != null)
        {
            Logging.Log("Rewarded interstitial ad failed to load an ad with error : " + error);
            PrimaryAds.RunOnMainThread(() => riAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        if (ad is null)
        {
            Logging.Log("Unexpected error: Rewarded interstitial load event fired with null ad and null error.");
            PrimaryAds.RunOnMainThread(() => riAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        Logging.Log("Rewarded interstitial ad loaded with response : " + ad.GetResponseInfo());
        // The ad is stored before RegisterEventHandlers raises the loaded flag, since readiness
        // needs both.
        rewardedInterstitialAd = ad;
        RegisterEventHandlers(ad);
    }

    public void RegisterEventHandlers(IRewardedInterstitialAd ad)
    {
        rewardedInterstitialHighECPMLoaded = true;
        ad.OnAdPaid += _ => { };
        ad.OnAdImpressionRecorded += () => Logging.Log("Rewarded interstitial ad recorded an impression.");
        ad.OnAdClicked += () => Logging.Log("Rewarded interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            Logging.Log("Rewarded interstitial ad has presented.");
            PrimaryAds.RunOnMainThread(() =>
            {
                // The loaded flag stays up while the ad is on screen, so a load call made during
                // that time returns at the readiness guard.
                riAdStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedInterstitialAdDisplayed_H_ECPM);
            });
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Logging.Log("Rewarded interstitial ad has dismissed presentation.");
            PrimaryAds.RunOnMainThread(() =>
            {
                // The ad field still holds the shown ad, so dropping this flag is what ends
                // readiness; without it the reload below would return early.
                rewardedInterstitialHighECPMLoaded = false;
                riAdStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.RewardedInterstitialAdClosed_H_ECPM);
                // This format pays on closing, where the video pays on opening, and does so before
                // asking for the next ad.
                NotifyReward?.Invoke();
                LoadRewardedInterstitial();
            });
        };
        ad.OnAdFullScreenContentFailed += _ => PrimaryAds.RunOnMainThread(() =>
        {
            riAdStatus = AdsLoadingStatus.NotLoaded;
            Logging.Log("Admob:riad:FailedToShow:HCPM");
        });
    }

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate)
    {
        NotifyReward = _delegate;
        Admob_LogHelper.LogSender(AdmobEvents.ShowRewardedInterstitialAd_H_ECPM);
        if (rewardedInterstitialAd != null && rewardedInterstitialHighECPMLoaded)
            rewardedInterstitialAd.Show(userEarnedRewardCallback);
    }

    /// <summary>
    /// Show needs a callback, but the payout is made by the closed handler, so paying here as well
    /// would reward the player twice.
    /// </summary>
    public void userEarnedRewardCallback(Reward reward) { }
}
