using System.Diagnostics;

namespace PicturePuzzle;

/// <summary>
/// Hands an address to the desktop's opener (xdg-open, open, or the Windows shell) as a single
/// argument, never through a command shell. Only absolute http and https addresses are passed.
/// </summary>
public static class UrlOpener
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) &&
        !string.IsNullOrEmpty(u.Host);

    public static bool Open(string url, Action<string> errorLine)
    {
        if (!IsWebAddress(url))
        {
            errorLine($"refused to open \"{url}\": not an http or https address");
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                psi = new ProcessStartInfo("explorer.exe") { UseShellExecute = false };
            }
            else if (OperatingSystem.IsMacOS())
            {
                psi = new ProcessStartInfo("open") { UseShellExecute = false };
            }
            else
            {
                psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            }
            psi.ArgumentList.Add(url);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            errorLine($"could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}
