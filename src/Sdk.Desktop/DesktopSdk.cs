namespace PicturePuzzle.Sdk.Desktop;

/// <summary>Where the desktop stand-ins for the mobile SDKs live.</summary>
internal static class DesktopSdk
{
    public const string Name = "desktop";
}
