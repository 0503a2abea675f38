/*
 * Loads and shows the full-screen interstitial and picks the network that serves it.
 * LoadInterstitialAd passes its guards and asks the primary network, whose answer arrives in
 * OnInterstitialLoaded; that stores the ad and binds the events that move iAdStatus. If the ad
 * fails to present, its handler switches the network and raises Int_Zevo, to which the load method
 * subscribed itself. Loading must come well before showing, because showing on the primary network
 * only uses an ad that is already there.
 */
namespace PicturePuzzle.Game;

// The interstitial slot: one primary unit, and the secondary network's placement as fallback
// after a primary ad fails to present itself, until the next secondary show is over.
public partial class QorvAdmobAdsManager
{
    public override bool IsInterstitialAdReady() => Interstitial_High_Ecpm != null && Interstitial_High_Ecpm.CanShowAd();

    public override void LoadInterstitialAd()
    {
        if (!isAdmobInitialized) return;
        if (IsInterstitialAdReady()) return;
        if (iAdStatus == AdsLoadingStatus.Loading) return;
        if (!PreferenceManager.GetAdsStatus()) return;
        if (!NetworkAvailable()) return;

        if (Interstitial_HighEcpm)
        {
            // Subscribes this method as its own fallback: the raise after a failed presentation
            // calls it again, by then with the other network selected.
            Int_Zevo += LoadInterstitialAd;
            Admob_LogHelper.LogSender(AdmobEvents.LoadInterstitial_High_Ecpm);
            var request = new AdRequest();
            iAdStatus = AdsLoadingStatus.Loading;
            PrimaryAds.LoadInterstitial(ADMOB_ID.Intersitial, request, OnInterstitialLoaded);
        }
        else if (ZevoAds)
        {
            Admob_LogHelper.LogGAEvent("Load_Zevo_Int");
            // iAdStatus is not set on this branch, so the Loading guard covers primary requests
            // only.
            AdPlatform.Secondary.Load(ADMOB_ID.Zevo_Interstitial_ID, this);
        }
    }

    // Runs where the network delivers it.
    private void OnInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        // A failed load does not switch networks; only a failed presentation does. The next
        // LoadInterstitialAd call asks the primary unit again.
        if (error != null)
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad failed to load an ad with error : " + error);
            // Leave Loading, or the slot's load guard would refuse every later request.
            PrimaryAds.RunOnMainThread(() => iAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        if (ad is null)
        {
            Admob_LogHelper.LogGAEvent("Unexpected error: Interstitial load event fired with null ad and null error.");
            PrimaryAds.RunOnMainThread(() => iAdStatus = AdsLoadingStatus.NotLoaded);
            return;
        }
        Admob_LogHelper.LogGAEvent("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        // Stored before binding, because the bind method reads the field. The status is left as it
        // is here; the ad's own events change it later.
        Interstitial_High_Ecpm = ad;
        BindIntersititialHighEcpmEvents();
    }

    public void BindIntersititialHighEcpmEvents()
    {
        var ad = Interstitial_High_Ecpm;
        if (ad is null) return;
        ad.OnAdPaid += v => Admob_LogHelper.LogGAEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Interstitial ad paid {0} {1}.", v.Value, v.CurrencyCode));
        ad.OnAdImpressionRecorded += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad recorded an impression.");
            PrimaryAds.RunOnMainThread(() =>
            {
                // The slot may have moved to the secondary network before this queued action runs,
                // and then its state is left alone.
                if (!Interstitial_HighEcpm) return;
                iAdStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Loaded_High_Ecpm);
                Int_Zevo -= LoadInterstitialAd;
                SetInterstitialNetwork(primary: true);
            });
        };
        ad.OnAdClicked += () => Admob_LogHelper.LogGAEvent("Interstitial ad was clicked.");
        ad.OnAdFullScreenContentOpened += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad full screen content opened.");
            PrimaryAds.RunOnMainThread(() =>
            {
                // Set ahead of the network check, so the status is cleared whichever network is
                // selected and cannot hold back the next request.
                iAdStatus = AdsLoadingStatus.NotLoaded;
                if (!Interstitial_HighEcpm) return;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Displayed_High_Ecpm);
                Int_Zevo -= LoadInterstitialAd;
            });
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad full screen content closed.");
            PrimaryAds.RunOnMainThread(() =>
            {
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_Closed_High_Ecpm);
                iAdStatus = AdsLoadingStatus.NotLoaded;
                if (!Interstitial_HighEcpm) return;
                // The shown ad is used up, so it is released. This handler does not request
                // another; the next ad needs a new call to LoadInterstitialAd.
                Interstitial_High_Ecpm?.Destroy();
                Int_Zevo -= LoadInterstitialAd;
                SetInterstitialNetwork(primary: true);
            });
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            Admob_LogHelper.LogGAEvent("Interstitial ad failed to open full screen content with error : " + error);
            PrimaryAds.RunOnMainThread(() =>
            {
                if (!Interstitial_HighEcpm) return;
                // The status must leave Loading and the network must be switched before the raise,
                // or the raised load would stop at its guard or ask the primary unit again.
                iAdStatus = AdsLoadingStatus.NoInventory;
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_NoInventory_High_Ecpm);
                SetInterstitialNetwork(primary: false);
                RaiseInt_Zevo();
            });
        };
    }

    /// <summary>
    /// Returns silently when the primary ad is not ready; it neither starts a load nor turns to the
    /// secondary network.
    /// </summary>
    public override void ShowInterstitialAd()
    {
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        if (Interstitial_HighEcpm)
        {
            if (Interstitial_High_Ecpm != null && Interstitial_High_Ecpm.CanShowAd())
            {
                Admob_LogHelper.LogSender(AdmobEvents.Interstitial_WillDisplay_High_Ecpm);
                Interstitial_High_Ecpm.Show();
            }
        }
        else if (ZevoAds)
        {
            Admob_LogHelper.LogGAEvent("zevo_interstitial_loaded");
            AdPlatform.Secondary.Show(ADMOB_ID.Zevo_Interstitial_ID, this);
        }
    }
}
