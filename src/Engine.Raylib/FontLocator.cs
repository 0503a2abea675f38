using System.Diagnostics;

namespace PicturePuzzle.Engine.RaylibBackend;

/// <summary>
/// Finds a friendly bold font file on this machine: a list of rounded, child-friendly faces first,
/// then common sturdy sans faces, then whatever fontconfig suggests.
/// </summary>
internal static class FontLocator
{
    // File-name stems in order of preference (matched case-insensitively against the file's name).
    private static readonly string[][] Preferred =
    {
        new[] { "ComicNeue-Bold.", "ComicNeue_Bold.", "Comic Neue Bold." },
        new[] { "Baloo2-Bold.", "Baloo2-ExtraBold.", "BalooBhai2-Bold.", "Baloo-Regular.", "Baloo2[" },
        new[] { "Fredoka-Bold.", "Fredoka-SemiBold.", "FredokaOne-Regular.", "Fredoka[" },
        new[] { "Nunito-Bold.", "Nunito-ExtraBold.", "NunitoSans-Bold." },
        new[] { "Ubuntu-B.", "Ubuntu-Bold." },
        new[] { "DejaVuSans-Bold." },
        new[] { "LiberationSans-Bold." },
        new[] { "arialbd.", "Arial Bold.", "segoeuib.", "verdanab." },
    };

    private static readonly string[] Extensions = { ".ttf", ".otf" };

    public static string? Find()
    {
        var files = FontFiles();
        foreach (var group in Preferred)
            foreach (var stem in group)
                foreach (var f in files)
                    if (Path.GetFileName(f).StartsWith(stem, StringComparison.OrdinalIgnoreCase)) return f;
        return FromFontconfig();
    }

    private static List<string> FontFiles()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var roots = new List<string>
        {
            // Fonts shipped beside the program, so the game looks the same on every machine.
            Path.Combine(AppContext.BaseDirectory, "fonts"),
            "/usr/share/fonts", "/usr/local/share/fonts",
            Path.Combine(home, ".local/share/fonts"), Path.Combine(home, ".fonts"),
            "/Library/Fonts", "/System/Library/Fonts", Path.Combine(home, "Library/Fonts"),
        };
        var winFonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(winFonts)) roots.Add(winFonts);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local)) roots.Add(Path.Combine(local, "Microsoft/Windows/Fonts"));

        var files = new List<string>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var root in roots.Distinct())
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*", options))
                    if (Extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase))) files.Add(f);
            }
            catch (Exception) { /* an unreadable folder just contributes nothing */ }
        }
        files.Sort(StringComparer.Ordinal);
        // The shipped copy first, so a differing system copy of the same face never wins.
        var shipped = roots[0] + Path.DirectorySeparatorChar;
        return files.Where(f => f.StartsWith(shipped, StringComparison.Ordinal))
            .Concat(files.Where(f => !f.StartsWith(shipped, StringComparison.Ordinal))).ToList();
    }

    private static string? FromFontconfig()
    {
        foreach (var pattern in new[] { "sans-serif:bold", "sans:bold" })
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match", $"-f %{{file}} \"{pattern}\"")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                using var p = Process.Start(psi);
                if (p is null) continue;
                var output = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } continue; }
                if (output.Length > 0 && File.Exists(output) &&
                    Extensions.Any(e => output.EndsWith(e, StringComparison.OrdinalIgnoreCase))) return output;
            }
            catch (Exception) { return null; /* no fontconfig on this system */ }
        }
        return null;
    }
}
