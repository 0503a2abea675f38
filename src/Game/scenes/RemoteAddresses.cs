namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Every remote address the scenes use, under one base: entry n of the cross-promotion row is
/// crosspromo/n.png (its picture) and crosspromo/n.txt (its link), next to ads-status.txt and
/// banner-status.txt.
/// </summary>
public static class RemoteAddresses
{
    private static string s_base = WithSlash(GameInfo.RemoteBase);

    /// <summary>How many cross-promotion entries the scenes hold.</summary>
    public const int CrossPromoCount = 3;

    /// <summary>The base address; the executable gives it from its command line (<see cref="GameServices.RemoteBase"/>) before the first scene.</summary>
    public static string Base
    {
        get => s_base;
        internal set => s_base = WithSlash(value);
    }

    public static string CrossPromoPicture(int n) => Base + $"crosspromo/{n}.png";
    public static string CrossPromoLink(int n) => Base + $"crosspromo/{n}.txt";
    public static string AdsStatus => Base + "ads-status.txt";
    public static string BannerStatus => Base + "banner-status.txt";
    /// <summary>The list of the studio's own adverts (house mode of the desktop ad networks).</summary>
    public static string HouseAdList => HouseAdListUnder(Base);

    /// <summary>Where <see cref="HouseAdList"/> is under another base, before that base is installed.</summary>
    public static string HouseAdListUnder(string remoteBase) => WithSlash(remoteBase) + "house-ads/list.json";

    private static string WithSlash(string address) => address.EndsWith('/') ? address : address + "/";
}
