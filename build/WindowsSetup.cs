using System.Text;
using PicturePuzzle.Game;

namespace PicturePuzzle.Build;

/// <summary>
/// The Windows installer: the many-file build with its licence texts, packed by NSIS's makensis
/// with build/windows/PicturePuzzle.nsi. The lists of files to put in place and to take away are
/// written from the build itself, so the uninstaller removes what was installed and nothing else.
/// </summary>
internal static class WindowsSetup
{
    public static string FileName(string version) => $"PicturePuzzle-{version}-setup.exe";

    /// <summary>The languages of the installer's pages (NSIS's names), in the order of the script; the game's ten.</summary>
    public static readonly string[] Languages = { "English", "German", "Spanish", "French", "Italian", "Dutch", "Polish", "PortugueseBR", "Swedish", "Ukrainian" };

    public static string Build(string repo, string publish, string icons, string work, string setup,
        IEnumerable<(string Name, string Text)> texts, Action<string> say)
    {
        var source = Path.Combine(work, "PicturePuzzle");
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        foreach (var dir in Directory.EnumerateDirectories(publish, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(source, Path.GetRelativePath(publish, dir)));
        Directory.CreateDirectory(source);
        foreach (var file in Directory.EnumerateFiles(publish, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(source, Path.GetRelativePath(publish, file)));
        foreach (var (name, text) in texts) Release.WriteText(Path.Combine(source, name), text, crlf: true);
        if (!File.Exists(Path.Combine(source, "PicturePuzzle.exe"))) throw new ReleaseException("the Windows build has no PicturePuzzle.exe");

        var files = Path.Combine(work, "files.nsh");
        var unfiles = Path.Combine(work, "unfiles.nsh");
        var (install, remove) = FileLists(source);
        File.WriteAllText(files, install, new UTF8Encoding(false));
        File.WriteAllText(unfiles, remove, new UTF8Encoding(false));
        long sizeKb = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length) / 1024;

        Directory.CreateDirectory(Path.GetDirectoryName(setup)!);
        var args = new List<string>
        {
            "-V2", "-INPUTCHARSET", "UTF8",
            "-DVERSION=" + GameInfo.Version,
            "-DVERSION4=" + Version4(GameInfo.Version),
            "-DIDENTIFIER=" + Release.AppId,
            "-DSOURCE=" + source,
            "-DICON=" + Path.Combine(icons, "PicturePuzzle.ico"),
            "-DFILES=" + files,
            "-DUNFILES=" + unfiles,
            "-DSIZEKB=" + sizeKb,
            "-DOUTFILE=" + setup,
            Path.Combine(repo, "build", "windows", "PicturePuzzle.nsi"),
        };
        var (code, log) = Release.RunTool("makensis", args);
        if (code != 0) throw new ReleaseException($"makensis could not make {Path.GetFileName(setup)} ({code}):\n{log}");
        foreach (var line in log.Split('\n').Where(l => l.Contains("warning", StringComparison.OrdinalIgnoreCase))) say("  " + line.Trim());
        return setup;
    }

    /// <summary>
    /// The script lines that put every file of <paramref name="source"/> in place, folder by
    /// folder, and those that take them away again, the deepest folders last (a folder goes only
    /// once it is empty).
    /// </summary>
    internal static (string Install, string Remove) FileLists(string source)
    {
        var install = new StringBuilder();
        var remove = new StringBuilder();
        var dirs = Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(source, d)).Prepend("").Order(StringComparer.Ordinal).ToList();
        foreach (var dir in dirs)
        {
            var here = Directory.EnumerateFiles(Path.Combine(source, dir)).Order(StringComparer.Ordinal).ToList();
            if (here.Count == 0) continue;
            install.Append("  SetOutPath \"").Append(Win("$INSTDIR", dir)).Append("\"\n");
            foreach (var file in here)
            {
                install.Append("  File \"").Append(file).Append("\"\n");
                remove.Append("  Delete \"").Append(Win("$INSTDIR", Path.GetRelativePath(source, file))).Append("\"\n");
            }
        }
        foreach (var dir in dirs.Where(d => d.Length > 0).OrderByDescending(d => d.Count(c => c == Path.DirectorySeparatorChar)).ThenBy(d => d, StringComparer.Ordinal))
            remove.Append("  RMDir \"").Append(Win("$INSTDIR", dir)).Append("\"\n");
        return (install.ToString(), remove.ToString());
    }

    private static string Win(string root, string relative) =>
        relative.Length == 0 ? root : root + "\\" + relative.Replace('/', '\\');

    /// <summary>The four numbers a Windows version resource holds: "1.0" is 1.0.0.0.</summary>
    internal static string Version4(string version)
    {
        var parts = version.Split('.').Select(p => int.TryParse(p, out var n) ? n : throw new ReleaseException($"the version \"{version}\" is not numbers with dots")).ToList();
        if (parts.Count > 4) throw new ReleaseException($"the version \"{version}\" has more than four numbers");
        while (parts.Count < 4) parts.Add(0);
        return string.Join('.', parts);
    }
}
