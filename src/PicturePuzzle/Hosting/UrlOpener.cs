using System.Diagnostics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Hosting;

/// <summary>
/// Hands an address to the desktop's opener (xdg-open, open, or the Windows shell) as a single
/// argument, never through a command shell. Only absolute http and https addresses are passed.
/// The opener gets an empty input and its output is read to the end, so it never waits on us;
/// a missing opener, or one that ends in failure, is reported in one error line.
/// </summary>
internal static class UrlOpener
{
    /// <summary>The desktop's own opener for this system; null on Windows, where the shell opens addresses.</summary>
    public static string? DesktopOpener => OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <param name="errorLine">Receives the failure line; it may be called later from another thread, when the opener ends.</param>
    /// <param name="opener">The program to run with the address; the desktop's own when null.</param>
    public static bool Open(string url, Action<string> errorLine, string? opener = null)
    {
        ArgumentNullException.ThrowIfNull(errorLine);
        if (!WebAddress.IsWeb(url))
        {
            errorLine($"refused to open \"{url}\": not an http or https address");
            return false;
        }
        opener ??= DesktopOpener;
        try
        {
            if (opener is null)
            {
                // The Windows shell hands a checked web address to the default browser.
                using var shell = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
                return true;
            }

            QuietTool.Start(opener, [url], (code, lastError) =>
            {
                if (code != 0)
                    errorLine(FormattableString.Invariant($"could not open \"{url}\": {opener} ended with status {code}") + (lastError is null ? "" : $" ({lastError})"));
            });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            errorLine($"could not open \"{url}\": {e.Message}");
            return false;
        }
    }
}
