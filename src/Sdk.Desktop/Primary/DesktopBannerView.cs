using PicturePuzzle.Game;

namespace PicturePuzzle.Sdk.Desktop.Primary;

/// <summary>A banner of the desktop primary network. For now it never loads and draws nothing.</summary>
internal sealed class DesktopBannerView : IBannerView
{
    public DesktopBannerView(DesktopPrimaryAdSdk network, string unitId, AdSize size, BannerPosition position)
    {
        Network = network;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public DesktopPrimaryAdSdk Network { get; }
    public string UnitId { get; }
    public AdSize Size { get; }
    public BannerPosition Position { get; private set; }

#pragma warning disable CS0067
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError?>? OnAdFullScreenContentFailed;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request) { }
    public void Show() { }
    public void Hide() { }
    public void SetPosition(BannerPosition position) => Position = position;
    public ResponseInfo? GetResponseInfo() => null;
    public void Destroy() { }
}
