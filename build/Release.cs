using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using PicturePuzzle.Game;

namespace PicturePuzzle.Build;

internal sealed class ReleaseException(string message) : Exception(message);

/// <summary>A package the build ships: the files it puts beside the program, its licence texts, its licence's short name and copyright holder.</summary>
internal sealed record ShippedPackage(string Id, string Version, IReadOnlyList<string> Files, IReadOnlyList<string> Texts, string License, string Holder);

/// <summary>A font family the game ships: its files in the fonts folder, its licence (SIL OFL 1.1) and the licence's copyright line.</summary>
internal sealed record ShippedFont(string Family, IReadOnlyList<string> Files, string Licence, string Holder);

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
/// Makes what a parent downloads: for each platform a self-contained build of the game compiled
/// ahead of time (no .NET needed on the machine; machine code on Linux, ReadyToRun elsewhere)
/// with its native libraries, fonts, icon, licences and a short READ-ME, laid out the way that
/// platform expects (a folder with install scripts on Linux, a folder with PicturePuzzle.exe on
/// Windows, an app bundle on macOS), and the installers of two of them: a Debian package of the
/// Linux build and an NSIS installer of the Windows one.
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
            var publish = Publish(rid, icons, options.SingleFile);
            var stage = Path.Combine(Work, rid, "stage");
            var files = new List<string>();
            if (rid.StartsWith("linux", StringComparison.Ordinal))
            {
                files.Add(StageLinux(rid, publish, stage, icons));
                if (OperatingSystem.IsWindows()) throw new ReleaseException("the Debian package is made on Linux or macOS (with dpkg-deb)");
                files.Add(DebianPackage.Build(_root, publish, icons, Path.Combine(Work, rid, "deb"),
                    Path.Combine(options.OutDir, DebianPackage.FileName(GameInfo.Version)), DebCopyright(rid, publish), Metainfo(), say));
            }
            else if (rid.StartsWith("win", StringComparison.Ordinal))
            {
                files.Add(StageWindows(rid, publish, stage));
                // The installer holds the many-file build, which starts where the single file
                // does not (under Wine); a many-file release has just built it.
                var manyFiles = options.SingleFile ? Publish(rid, icons, singleFile: false) : publish;
                files.Add(WindowsSetup.Build(_root, manyFiles, icons, Path.Combine(Work, rid, "setup"),
                    Path.Combine(options.OutDir, WindowsSetup.FileName(GameInfo.Version)), WriteCommon(rid, null).Where(t => t.Name != "README.txt"), say));
            }
            else
            {
                files.Add(StageMac(rid, publish, stage, icons));
            }
            foreach (var file in files)
                say($"{Path.GetFileName(file)}: {new FileInfo(file).Length / 1e6:0.0} MB ({sw.Elapsed.TotalSeconds:0} s)");
            made.AddRange(files);
        }
        Directory.Delete(Work, recursive: true);
        say($"{made.Count} file(s) in {options.OutDir} ({started.Elapsed.TotalSeconds:0} s)");
        return 0;
    }

    public string ArchiveName(string rid) =>
        $"PicturePuzzle-{GameInfo.Version}-{rid}{(rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip")}";

    // ------------------------------------------------------------------ publishing

    private string Publish(string rid, string icons, bool singleFile)
    {
        var output = Path.Combine(Work, rid, singleFile ? "publish" : "publish-files");
        var args = new List<string>
        {
            "publish", Path.Combine(_root, "src", "PicturePuzzle", "PicturePuzzle.csproj"),
            "-c", "Release", "-r", rid, "--self-contained", "true", "-nologo",
            // A separate tree for objects and binaries keeps a developer's own build untouched.
            "--artifacts-path", Path.Combine(Work, "artifacts"),
            "-o", output,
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
        if (NativeCode(rid))
        {
            // The Linux build is compiled to machine code ahead of time, with what no code path
            // reaches left out: one program file with no runtime, compiler or assemblies beside
            // it. It starts without compiling anything and holds about 20 MB less than the same
            // game on the runtime. It is the one CI runs through every window test, so it is known
            // to keep working; the engine's lookups of component methods by name are annotated
            // for the trimming, which reports nothing left unsure.
            args.Add("-p:PublishAot=true");
            args.Add("-p:TrimMode=full");
        }
        else
        {
            args.Add("-p:PublishReadyToRun=true");
            // The compiled-ahead code is kept as it is instead of compiled again once it runs
            // often: a few megabytes less code in memory, and a first frame as quick.
            args.Add("-p:TieredCompilation=false");
            // One program file beside its native libraries, its content and fonts: a folder a
            // parent can find their way in, and it starts as fast as the many-file layout. The
            // many-file layout of the same build is what CI starts under Wine, which cannot load
            // the runtime out of a single-file bundle.
            args.Add("-p:PublishSingleFile=" + (singleFile ? "true" : "false"));
            // A Linux build made --no-trim, or on another system, runs on the runtime untrimmed.
        }
        say($"publishing {rid} ...");
        var (code, log) = RunTool(DotnetHost(), args);
        if (code != 0) throw new ReleaseException($"dotnet publish for {rid} failed ({code}):\n{Tail(log, 40)}");
        var warnings = log.Split('\n').Where(l => l.Contains(": warning ", StringComparison.Ordinal)).Distinct().ToList();
        foreach (var w in warnings) say("  " + w.Trim());
        // Debug symbols are for the makers: SkiaSharp's Windows package brings an 84 MB one.
        foreach (var pdb in Directory.EnumerateFiles(output, "*.pdb", SearchOption.AllDirectories)) File.Delete(pdb);
        return output;
    }

    /// <summary>
    /// Whether <paramref name="rid"/> is compiled to machine code: a Linux build made on Linux for
    /// the machine's own processor (the compiler cannot cross to another system or processor), unless
    /// made --no-trim, since the machine code needs its unused parts left out.
    /// </summary>
    private bool NativeCode(string rid) =>
        options.Trim && OperatingSystem.IsLinux() && rid == "linux-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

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
        Directory.CreateDirectory(Path.Combine(share, "metainfo"));
        File.WriteAllText(Path.Combine(share, "metainfo", AppId + ".metainfo.xml"), Metainfo(), new UTF8Encoding(false));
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
        foreach (var (name, text) in WriteCommon(rid, null)) WriteText(Path.Combine(top, name), text, crlf);
    }

    /// <summary>The READ-ME, the licence and the notices as (file name, text); <paramref name="readme"/> replaces the platform's READ-ME where given.</summary>
    private IEnumerable<(string Name, string Text)> WriteCommon(string rid, string? readme)
    {
        yield return ("README.txt", readme ?? Readme(rid));
        yield return ("LICENSE.txt", File.ReadAllText(Path.Combine(_root, "build", "text", "LICENSE.txt")));
        yield return ("THIRD-PARTY-NOTICES.txt", Notices(rid));
    }

    private string Readme(string rid)
    {
        string os = rid.Split('-')[0];
        return File.ReadAllText(Path.Combine(_root, "build", "text", $"README-{os}.txt"))
            .Replace("@VERSION@", GameInfo.Version, StringComparison.Ordinal);
    }

    /// <summary>The software-centre data; its newest release must be the version being built.</summary>
    internal string Metainfo()
    {
        var text = File.ReadAllText(Path.Combine(_root, "build", "linux", AppId + ".metainfo.xml"));
        var newest = System.Xml.Linq.XDocument.Parse(text).Descendants("release").FirstOrDefault()?.Attribute("version")?.Value;
        if (newest != GameInfo.Version)
            throw new ReleaseException($"build/linux/{AppId}.metainfo.xml: the newest <release> is \"{newest}\", not the version being built ({GameInfo.Version}); add a <release> for it");
        return text;
    }

    /// <summary>The Debian copyright file of the Linux build; the release fails if a library or font in it is not named.</summary>
    private string DebCopyright(string rid, string publish)
    {
        var shipped = Directory.EnumerateFiles(publish, "*", SearchOption.AllDirectories)
            .Select(f => DebianPackage.Lib + "/" + Path.GetRelativePath(publish, f).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);
        var text = DebianPackage.Copyright(File.ReadAllText(Path.Combine(_root, "build", "text", "LICENSE.txt")), Packages(rid), Fonts(_root), shipped);
        if (DebianPackage.Unnamed(text, shipped) is { Count: > 0 } unnamed)
            throw new ReleaseException("the Debian copyright names no licence for " + string.Join(", ", unnamed));
        return text;
    }

    internal static void WriteText(string path, string text, bool crlf)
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
        var sb = new StringBuilder();
        sb.Append("PicturePuzzle ").Append(GameInfo.Version).Append(" (").Append(rid).Append(") ships these components.\n");
        sb.Append("Their licences follow. Each font's licence is also beside it in the fonts folder.\n\n");
        foreach (var p in Packages(rid))
        {
            sb.Append("=".PadRight(78, '=')).Append('\n').Append(p.Id).Append(' ').Append(p.Version).Append('\n').Append("=".PadRight(78, '=')).Append("\n\n");
            foreach (var t in p.Texts) sb.Append(t.Trim()).Append("\n\n");
        }
        foreach (var font in Fonts(_root))
        {
            sb.Append("=".PadRight(78, '=')).Append('\n').Append("Font: ").Append(font.Family).Append('\n').Append("=".PadRight(78, '=')).Append("\n\n");
            sb.Append(font.Licence.Trim()).Append("\n\n");
        }
        return sb.ToString();
    }

    /// <summary>The packages the build of <paramref name="rid"/> ships, from the dependency list the build leaves, each with its licence texts.</summary>
    internal IReadOnlyList<ShippedPackage> Packages(string rid)
    {
        // The published program carries its dependency list inside; the build leaves a copy here.
        var deps = Path.Combine(Work, "artifacts", "bin", "PicturePuzzle", "release_" + rid, "PicturePuzzle.deps.json");
        if (!File.Exists(deps)) throw new ReleaseException("the build left no dependency list at " + deps);
        var list = new List<ShippedPackage>();
        foreach (var (id, version, files) in ReadDeps(File.ReadAllText(deps)))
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
            var (expression, holder) = NuspecLicence(folder, id);
            list.Add(new ShippedPackage(id, version, files, texts, expression ?? "LicenseRef-" + id, holder ?? id + " authors"));
        }
        return list.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>
    /// The packages a dependency list (PicturePuzzle.deps.json) names, each with the names of the
    /// files it puts beside the program (assemblies and native libraries; a single-file build
    /// keeps the assemblies inside the program).
    /// </summary>
    internal static List<(string Id, string Version, IReadOnlyList<string> Files)> ReadDeps(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var target in doc.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
                foreach (var kind in new[] { "runtime", "native" })
                    if (lib.Value.TryGetProperty(kind, out var assets))
                        foreach (var asset in assets.EnumerateObject())
                        {
                            if (!files.TryGetValue(lib.Name, out var l)) files[lib.Name] = l = new List<string>();
                            var name = asset.Name[(asset.Name.LastIndexOf('/') + 1)..];
                            if (!l.Contains(name)) l.Add(name);
                        }
        var packages = new List<(string, string, IReadOnlyList<string>)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            var type = lib.Value.GetProperty("type").GetString();
            if (type is not ("package" or "runtimepack")) continue;
            var slash = lib.Name.IndexOf('/');
            var id = lib.Name[..slash];
            if (id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
            packages.Add((id, lib.Name[(slash + 1)..], files.TryGetValue(lib.Name, out var f) ? f : new List<string>()));
        }
        return packages;
    }

    /// <summary>The fonts shipped in src/PicturePuzzle/fonts: each family with its files, its licence text and the licence's copyright line.</summary>
    internal static IReadOnlyList<ShippedFont> Fonts(string root)
    {
        var folder = Path.Combine(root, "src", "PicturePuzzle", "fonts");
        var fonts = new List<ShippedFont>();
        foreach (var licence in Directory.EnumerateFiles(folder, "*-OFL.txt").Order(StringComparer.Ordinal))
        {
            var family = Path.GetFileName(licence)[..^"-OFL.txt".Length];
            var text = File.ReadAllText(licence);
            var holder = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Copyright", StringComparison.OrdinalIgnoreCase))
                ?? throw new ReleaseException($"{Path.GetFileName(licence)} names no copyright holder (a line starting \"Copyright\")");
            var files = Directory.EnumerateFiles(folder, family + "-*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            fonts.Add(new ShippedFont(family, files!, text, holder));
        }
        var unlicensed = Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .Select(Path.GetFileName).Where(f => !fonts.Any(x => x.Files.Contains(f))).ToList();
        if (unlicensed.Count > 0) throw new ReleaseException("no NAME-OFL.txt beside the font(s) " + string.Join(", ", unlicensed));
        return fonts;
    }

    /// <summary>The manifest's licence expression (MIT, Apache-2.0...) and copyright line (or authors), where it has them.</summary>
    private static (string? Expression, string? Holder) NuspecLicence(string folder, string id)
    {
        var nuspec = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspec)) return (null, null);
        var doc = System.Xml.Linq.XDocument.Load(nuspec);
        string? Field(string name) => doc.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var license = doc.Descendants().FirstOrDefault(e => e.Name.LocalName == "license");
        var expression = license is not null && (string?)license.Attribute("type") == "expression" ? license.Value.Trim() : null;
        return (expression, Field("copyright") ?? (Field("authors") is { } a ? "Copyright (c) " + a : null));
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

    /// <summary>rwxr-xr-x: a folder, or a file anyone may run.</summary>
    internal const UnixFileMode DirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private static UnixFileMode Mode(string path, bool dir)
    {
        const UnixFileMode plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode exec = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (dir) return DirMode;
        bool executable = !OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & UnixFileMode.UserExecute) != 0;
        return executable ? plain | exec : plain;
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>
    /// Copies a folder's tree. Each file keeps its mode, unless <paramref name="setMode"/> is given:
    /// then it is called with the file's path relative to <paramref name="from"/> and its copy.
    /// </summary>
    internal static void CopyTree(string from, string to, Action<string, string>? setMode = null)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            var target = Path.Combine(to, relative);
            File.Copy(file, target);
            if (setMode != null) setMode(relative, target);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }

    private static void MakeExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, File.GetUnixFileMode(path) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
    }

    internal static (int Code, string Log) RunTool(string tool, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? started;
        try { started = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception)
        {
            var package = tool switch { "makensis" => "nsis", "dpkg-deb" => "dpkg", "strip" => "binutils", _ => null };
            throw new ReleaseException($"{tool} is not installed" + (package is null ? "" : $" (Debian and Ubuntu: apt-get install {package})"));
        }
        using var p = started ?? throw new ReleaseException("could not start " + tool);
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
