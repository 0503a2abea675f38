using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using PicturePuzzle.Game;

namespace PicturePuzzle.Build;

internal sealed class ReleaseException(string message) : Exception(message);

internal sealed record ReleaseOptions(IReadOnlyList<string> Rids, string OutDir, bool Trim, bool SingleFile = true)
{
    public static readonly string[] KnownRids = { "linux-x64", "win-x64", "osx-arm64", "osx-x64" };

    public static ReleaseOptions? Parse(ReadOnlySpan<string> args, out string? error)
    {
        var rids = new List<string>();
        string outDir = "dist";
        bool trim = true, singleFile = true;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rid":
                    if (i + 1 >= args.Length || !KnownRids.Contains(args[i + 1]))
                    {
                        error = $"--rid needs one of {string.Join(", ", KnownRids)}";
                        return null;
                    }
                    rids.Add(args[++i]);
                    break;
                case "--out":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) { error = "--out needs a folder"; return null; }
                    outDir = args[++i];
                    break;
                case "--no-trim":
                    trim = false;
                    break;
                case "--no-single-file":
                    singleFile = false;
                    break;
                default:
                    error = $"unknown release option \"{args[i]}\" (see --help)";
                    return null;
            }
        }
        return new ReleaseOptions(rids.Count > 0 ? rids.Distinct().ToArray() : KnownRids, Path.GetFullPath(outDir), trim, singleFile);
    }
}

/// <summary>
/// Makes the archives a parent downloads: for each platform a self-contained, ReadyToRun build of
/// the game (no .NET needed on the machine) with its native libraries, fonts, icon, licences and a
/// short READ-ME, laid out the way that platform expects (a folder with install scripts on Linux,
/// a folder with PicturePuzzle.exe on Windows, an app bundle on macOS).
/// </summary>
internal sealed class Release(ReleaseOptions options, Action<string> say)
{
    public const string AppId = GameInfo.Identifier;
    public const string Top = "PicturePuzzle";

    private readonly string _root = RepoRoot();
    private string Work => Path.Combine(options.OutDir, ".work");

    public int Run()
    {
        var started = Stopwatch.StartNew();
        if (Directory.Exists(Work)) Directory.Delete(Work, recursive: true);
        Directory.CreateDirectory(Work);
        var icons = Path.Combine(Work, "icons");
        IconFiles.WriteAll(icons);

        var made = new List<string>();
        foreach (var rid in options.Rids)
        {
            var sw = Stopwatch.StartNew();
            var publish = Publish(rid, icons);
            var stage = Path.Combine(Work, rid, "stage");
            var archive = rid.StartsWith("linux", StringComparison.Ordinal)
                ? StageLinux(rid, publish, stage, icons)
                : rid.StartsWith("win", StringComparison.Ordinal)
                    ? StageWindows(rid, publish, stage)
                    : StageMac(rid, publish, stage, icons);
            made.Add(archive);
            say($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / 1e6:0.0} MB ({sw.Elapsed.TotalSeconds:0} s)");
        }
        Directory.Delete(Work, recursive: true);
        say($"{made.Count} archive(s) in {options.OutDir} ({started.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    public string ArchiveName(string rid) =>
        $"PicturePuzzle-{GameInfo.Version}-{rid}{(rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip")}";

    // ------------------------------------------------------------------ publishing

    private string Publish(string rid, string icons)
    {
        var output = Path.Combine(Work, rid, "publish");
        var args = new List<string>
        {
            "publish", Path.Combine(_root, "src", "PicturePuzzle", "PicturePuzzle.csproj"),
            "-c", "Release", "-r", rid, "--self-contained", "true", "-nologo",
            // A separate tree for objects and binaries keeps a developer's own build untouched.
            "--artifacts-path", Path.Combine(Work, "artifacts"),
            "-o", output,
            "-p:PublishReadyToRun=true",
            // The compiled-ahead code is kept as it is instead of compiled again once it runs
            // often: a few megabytes less code in memory, and a first frame as quick.
            "-p:TieredCompilation=false",
            // One program file beside its native libraries, its content and fonts: a folder a
            // parent can find their way in, and it starts as fast as the many-file layout. The
            // many-file layout of the same build is what CI starts under Wine, which cannot load
            // the runtime out of a single-file bundle.
            "-p:PublishSingleFile=" + (options.SingleFile ? "true" : "false"),
            "-p:DebugType=none", "-p:DebugSymbols=false",
            "-p:GenerateDocumentationFile=false",
            // A download for players shows the studio's own adverts, never a labelled test one.
            "-p:AdNetworks=house",
        };
        if (rid.StartsWith("win", StringComparison.Ordinal))
        {
            args.Add("-p:WindowsGui=true");
            args.Add("-p:WindowsIconFile=" + Path.Combine(icons, "PicturePuzzle.ico"));
        }
        // Only the Linux build is trimmed: it is the one CI runs through every window test, so it
        // is known to keep working. Partial trimming cuts unused framework code and keeps the
        // game's own assemblies whole, as the engine finds component methods by reflection.
        if (options.Trim && rid.StartsWith("linux", StringComparison.Ordinal))
        {
            args.Add("-p:PublishTrimmed=true");
            args.Add("-p:TrimMode=partial");
        }
        say($"publishing {rid} ...");
        var (code, log) = RunTool(DotnetHost(), args);
        if (code != 0) throw new ReleaseException($"dotnet publish for {rid} failed ({code}):\n{Tail(log, 40)}");
        var warnings = log.Split('\n').Where(l => l.Contains(": warning ", StringComparison.Ordinal)).Distinct().ToList();
        foreach (var w in warnings) say("  " + w.Trim());
        return output;
    }

    private static string DotnetHost()
    {
        // Under `dotnet run` the SDK names its own host; otherwise the one on PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    // ------------------------------------------------------------------ layouts

    private string StageLinux(string rid, string publish, string stage, string icons)
    {
        var top = Path.Combine(stage, Top);
        CopyTree(publish, top);
        CopyCommon(top, rid, crlf: false);
        foreach (var script in new[] { "install.sh", "uninstall.sh" })
        {
            var to = Path.Combine(top, script);
            File.Copy(Path.Combine(_root, "build", "linux", script), to);
            MakeExecutable(to);
        }
        var share = Path.Combine(top, "share");
        Directory.CreateDirectory(Path.Combine(share, "icons"));
        File.Copy(Path.Combine(_root, "build", "linux", AppId + ".desktop"), Path.Combine(share, AppId + ".desktop"));
        foreach (var size in IconFiles.PngSizes)
            File.Copy(Path.Combine(icons, $"icon-{size}.png"), Path.Combine(share, "icons", $"{size}.png"));
        return WriteTarGz(stage, Path.Combine(options.OutDir, ArchiveName(rid)));
    }

    private string StageWindows(string rid, string publish, string stage)
    {
        var top = Path.Combine(stage, Top);
        CopyTree(publish, top);
        CopyCommon(top, rid, crlf: true);
        return WriteZip(stage, Path.Combine(options.OutDir, ArchiveName(rid)));
    }

    private string StageMac(string rid, string publish, string stage, string icons)
    {
        var top = Path.Combine(stage, Top);
        var contents = Path.Combine(top, "PicturePuzzle.app", "Contents");
        CopyTree(publish, Path.Combine(contents, "MacOS"));
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        File.Copy(Path.Combine(icons, "PicturePuzzle.icns"), Path.Combine(contents, "Resources", "PicturePuzzle.icns"));
        var plist = File.ReadAllText(Path.Combine(_root, "build", "macos", "Info.plist"))
            .Replace("@VERSION@", GameInfo.Version, StringComparison.Ordinal)
            .Replace("@IDENTIFIER@", AppId, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(contents, "Info.plist"), plist);
        File.WriteAllText(Path.Combine(contents, "PkgInfo"), "APPL????");
        // Nothing here can start it, so what can be known without a Mac is checked before it ships.
        if (MacBundle.Problems(Path.Combine(top, "PicturePuzzle.app"), AppId) is { Count: > 0 } problems)
            throw new ReleaseException($"the {rid} app bundle is not sound:\n  " + string.Join("\n  ", problems));
        CopyCommon(top, rid, crlf: false);
        return WriteZip(stage, Path.Combine(options.OutDir, ArchiveName(rid)));
    }

    /// <summary>The READ-ME for parents, the game's licence and the licences of everything shipped with it.</summary>
    private void CopyCommon(string top, string rid, bool crlf)
    {
        string os = rid.Split('-')[0];
        var readme = File.ReadAllText(Path.Combine(_root, "build", "text", $"README-{os}.txt"))
            .Replace("@VERSION@", GameInfo.Version, StringComparison.Ordinal);
        WriteText(Path.Combine(top, "README.txt"), readme, crlf);
        WriteText(Path.Combine(top, "LICENSE.txt"), File.ReadAllText(Path.Combine(_root, "build", "text", "LICENSE.txt")), crlf);
        WriteText(Path.Combine(top, "THIRD-PARTY-NOTICES.txt"), Notices(rid), crlf);
    }

    private static void WriteText(string path, string text, bool crlf)
    {
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        File.WriteAllText(path, crlf ? text.Replace("\n", "\r\n", StringComparison.Ordinal) : text, new UTF8Encoding(false));
    }

    /// <summary>
    /// One file with the licence of every package the build ships, read from the packages
    /// themselves; a package without a licence file needs one under build/text/licenses, so nothing
    /// is shipped without its licence.
    /// </summary>
    private string Notices(string rid)
    {
        // The published program carries its dependency list inside; the build leaves a copy here.
        var deps = Path.Combine(Work, "artifacts", "bin", "PicturePuzzle", "release_" + rid, "PicturePuzzle.deps.json");
        if (!File.Exists(deps)) throw new ReleaseException("the build left no dependency list at " + deps);
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var packages = new List<(string Id, string Version)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = lib.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            var slash = lib.Name.IndexOf('/');
            var id = lib.Name[..slash];
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            packages.Add((id, lib.Name[(slash + 1)..]));
        }

        var sb = new StringBuilder();
        sb.Append("PicturePuzzle ").Append(GameInfo.Version).Append(" (").Append(rid).Append(") ships these components.\n");
        sb.Append("Their licences follow. Each font's licence is also beside it in the fonts folder.\n\n");
        foreach (var (id, version) in packages.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase))
        {
            var texts = new List<string>();
            var local = Path.Combine(_root, "build", "text", "licenses", id + ".txt");
            if (File.Exists(local)) texts.Add(File.ReadAllText(local));
            var folder = Path.Combine(NuGetRoot(), id.ToLowerInvariant(), version);
            foreach (var name in new[] { "LICENSE.TXT", "LICENSE.txt", "LICENSE.md", "LICENSE", "THIRD-PARTY-NOTICES.TXT", "THIRD-PARTY-NOTICES.txt" })
            {
                var f = Path.Combine(folder, name);
                if (File.Exists(f) && !texts.Contains(File.ReadAllText(f))) texts.Add(File.ReadAllText(f));
            }
            if (texts.Count == 0 && MitFromNuspec(folder, id) is { } mit) texts.Add(mit);
            if (texts.Count == 0) throw new ReleaseException($"no licence text for the package {id} {version}: add build/text/licenses/{id}.txt");
            sb.Append("=".PadRight(78, '=')).Append('\n').Append(id).Append(' ').Append(version).Append('\n').Append("=".PadRight(78, '=')).Append("\n\n");
            foreach (var t in texts) sb.Append(t.Trim()).Append("\n\n");
        }
        foreach (var font in Directory.EnumerateFiles(Path.Combine(_root, "src", "PicturePuzzle", "fonts"), "*-OFL.txt").Order(StringComparer.Ordinal))
        {
            sb.Append("=".PadRight(78, '=')).Append('\n').Append("Font: ").Append(Path.GetFileName(font)[..^"-OFL.txt".Length]).Append('\n').Append("=".PadRight(78, '=')).Append("\n\n");
            sb.Append(File.ReadAllText(font).Trim()).Append("\n\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// A package that only names the MIT licence in its manifest gets the licence's text with the
    /// manifest's copyright (or authors); any other licence needs its text under build/text/licenses.
    /// </summary>
    internal static string? MitFromNuspec(string folder, string id)
    {
        var nuspec = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec)) return null;
        var doc = System.Xml.Linq.XDocument.Load(nuspec);
        string? Field(string name) => doc.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        var license = doc.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
        if (license is null || (string?)license.Attribute("type") != "expression" || license.Value.Trim() != "MIT") return null;
        var holder = Field("copyright") is { Length: > 0 } c ? c : "Copyright (c) " + (Field("authors") ?? id);
        return holder + "\n\n" + MitText;
    }

    private const string MitText =
        "Permission is hereby granted, free of charge, to any person obtaining a copy of this software and\n" +
        "associated documentation files (the \"Software\"), to deal in the Software without restriction,\n" +
        "including without limitation the rights to use, copy, modify, merge, publish, distribute,\n" +
        "sublicense, and/or sell copies of the Software, and to permit persons to whom the Software is\n" +
        "furnished to do so, subject to the following conditions:\n\n" +
        "The above copyright notice and this permission notice shall be included in all copies or\n" +
        "substantial portions of the Software.\n\n" +
        "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT\n" +
        "NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND\n" +
        "NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES\n" +
        "OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN\n" +
        "CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE.";

    private static string NuGetRoot()
    {
        var env = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (!string.IsNullOrEmpty(env)) return env;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
    }

    // ------------------------------------------------------------------ archives

    /// <summary>A .tar.gz of the folder's contents, keeping each file's Unix mode so the game and the scripts stay runnable.</summary>
    private static string WriteTarGz(string stage, string archive)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        var stamp = DateTimeOffset.UtcNow;
        using (var file = File.Create(archive))
        using (var gz = new GZipStream(file, CompressionLevel.Optimal))
        using (var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false))
        {
            foreach (var (path, name) in Entries(stage))
            {
                if (path.EndsWith('/'))
                {
                    tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, name) { Mode = Mode(path.TrimEnd('/'), true), ModificationTime = stamp });
                    continue;
                }
                using var data = File.OpenRead(path);
                tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, name) { Mode = Mode(path, false), ModificationTime = stamp, DataStream = data });
            }
        }
        return archive;
    }

    /// <summary>A .zip of the folder's contents; the Unix mode goes into each entry too, which macOS's Archive Utility honours.</summary>
    private static string WriteZip(string stage, string archive)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        if (File.Exists(archive)) File.Delete(archive);
        using var zip = ZipFile.Open(archive, ZipArchiveMode.Create);
        foreach (var (path, name) in Entries(stage))
        {
            bool dir = path.EndsWith('/');
            var entry = zip.CreateEntry(name, dir ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            const int regular = 0x8000, directory = 0x4000;
            entry.ExternalAttributes = ((dir ? directory : regular) | (int)Mode(path.TrimEnd('/'), dir)) << 16;
            if (dir) continue;
            using var to = entry.Open();
            using var from = File.OpenRead(path);
            from.CopyTo(to);
        }
        return archive;
    }

    /// <summary>Every folder (path ending in '/') and file under the stage, in a stable order, with its name in the archive.</summary>
    private static IEnumerable<(string Path, string Name)> Entries(string stage)
    {
        var dirs = Directory.EnumerateDirectories(stage, "*", SearchOption.AllDirectories).Select(d => d + "/");
        var files = Directory.EnumerateFiles(stage, "*", SearchOption.AllDirectories);
        foreach (var p in dirs.Concat(files).Order(StringComparer.Ordinal))
            yield return (p, Path.GetRelativePath(stage, p.TrimEnd('/')).Replace('\\', '/') + (p.EndsWith('/') ? "/" : ""));
    }

    private static UnixFileMode Mode(string path, bool dir)
    {
        const UnixFileMode plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (dir) return plain | exec;
        bool executable = !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
        return executable ? plain | exec : plain;
    }

    // ------------------------------------------------------------------ helpers

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    private static void MakeExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    private static (int Code, string Log) RunTool(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new ReleaseException("could not start " + tool);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    private static string Tail(string text, int lines) =>
        string.Join('\n', text.Split('\n').TakeLast(lines));

    /// <summary>The repository's top folder: the one holding PicturePuzzle.slnx, above the working folder or this tool.</summary>
    private static string RepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "PicturePuzzle.slnx"))) return d.FullName;
        }
        throw new ReleaseException("cannot find the repository (no PicturePuzzle.slnx above the working folder)");
    }
}
