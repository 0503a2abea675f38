using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Xml.Linq;
using PicturePuzzle.Game;

namespace PicturePuzzle.Build;

/// <summary>
/// The Debian package of the Linux build: the program under /usr/lib/picturepuzzle, a launcher in
/// /usr/games, the desktop entry, the icons, the software-centre data, the machine-readable
/// copyright and a changelog; dpkg-deb packs it.
/// </summary>
internal static class DebianPackage
{
    public const string Name = "picturepuzzle";
    public const string Lib = "usr/lib/" + Name;
    public const string Launcher = "/usr/games/" + Name;
    public const string Maintainer = "Qorv <picturepuzzle@qorv.com>";

    public static string FileName(string version) => $"{Name}_{version}_amd64.deb";

    // What the program opens besides what it links: GLFW loads OpenGL and the X11 libraries,
    // .NET loads ICU (any version it finds), sound goes through ALSA and HTTPS through OpenSSL,
    // and without those two the game still plays (silent, or with the adverts it has kept).
    private const string Depends =
        "libc6 (>= 2.27), libgcc-s1, libstdc++6, libfontconfig1, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, " +
        "libicu72 | libicu74 | libicu76 | libicu70 | libicu71 | libicu73 | libicu75 | libicu77";
    private const string Recommends = "libasound2 | libasound2t64, libssl3 | libssl3t64";

    /// <summary>Lays the package out under <paramref name="root"/> and packs it into <paramref name="deb"/>.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string Build(string repo, string publish, string icons, string root, string deb,
        string copyright, string metainfo, Action<string> say)
    {
        var lib = Path.Combine(root, Lib);
        // Only the program itself is run; libraries and content are read.
        Release.CopyTree(publish, lib, (relative, target) => SetMode(target, executable: relative == "PicturePuzzle"));
        foreach (var file in Directory.EnumerateFiles(lib, "*.so", SearchOption.AllDirectories)) Strip(file, say);

        // Debian keeps games' programs in /usr/games, which is on every user's PATH.
        var bin = Path.Combine(root, "usr", "games", Name);
        Directory.CreateDirectory(Path.GetDirectoryName(bin)!);
        File.WriteAllText(bin, "#!/bin/sh\n# Starts PicturePuzzle, which keeps its files in /" + Lib + ".\nexec /" + Lib + "/PicturePuzzle \"$@\"\n");
        SetMode(bin, executable: true);

        var share = Path.Combine(root, "usr", "share");
        var entry = File.ReadAllText(Path.Combine(repo, "build", "linux", Release.AppId + ".desktop"))
            .Replace("Exec=@EXEC@", "Exec=" + Launcher, StringComparison.Ordinal)
            .Replace("TryExec=@TRYEXEC@", "TryExec=" + Launcher, StringComparison.Ordinal);
        Write(Path.Combine(share, "applications", Release.AppId + ".desktop"), entry);
        foreach (var size in IconFiles.PngSizes)
        {
            var to = Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", Release.AppId + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(icons, $"icon-{size}.png"), to);
        }
        Write(Path.Combine(share, "metainfo", Release.AppId + ".metainfo.xml"), metainfo);

        var doc = Path.Combine(share, "doc", Name);
        Write(Path.Combine(doc, "copyright"), copyright);
        WriteGz(Path.Combine(doc, "changelog.gz"), Changelog(metainfo));
        WriteGz(Path.Combine(share, "man", "man6", Name + ".6.gz"), File.ReadAllText(Path.Combine(repo, "build", "linux", Name + ".6")).Replace("@VERSION@", GameInfo.Version, StringComparison.Ordinal));
        Write(Path.Combine(share, "lintian", "overrides", Name), File.ReadAllText(Path.Combine(repo, "build", "linux", "lintian-overrides")));

        var control = Path.Combine(root, "DEBIAN");
        Directory.CreateDirectory(control);
        Write(Path.Combine(control, "control"), Control(InstalledKiB(root)));
        Write(Path.Combine(control, "md5sums"), Md5Sums(root));

        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root))
            File.SetUnixFileMode(dir, Release.DirMode);
        Directory.CreateDirectory(Path.GetDirectoryName(deb)!);
        var (code, log) = Release.RunTool("dpkg-deb", new[] { "--root-owner-group", "-Zxz", "--build", root, deb });
        if (code != 0) throw new ReleaseException($"dpkg-deb could not pack {Path.GetFileName(deb)} ({code}):\n{log}");
        return deb;
    }

    public static string Control(long installedKiB) =>
        $"Package: {Name}\n" +
        $"Version: {GameInfo.Version}\n" +
        "Architecture: amd64\n" +
        $"Maintainer: {Maintainer}\n" +
        $"Installed-Size: {installedKiB}\n" +
        $"Depends: {Depends}\n" +
        $"Recommends: {Recommends}\n" +
        "Section: games\n" +
        "Priority: optional\n" +
        "Homepage: https://qorv.com/picturepuzzle/\n" +
        "Description: picture puzzles for young children\n" +
        " Pick a picture, drag each piece onto its outline and hear it snap into\n" +
        " place; a finished picture brings coins and confetti. Big pieces, no\n" +
        " reading needed, an easy and a playful mode, and switch scanning for\n" +
        " children who play with one key. A grown-ups' corner keeps sound, adverts\n" +
        " and privacy choices out of a child's reach.\n" +
        " .\n" +
        " The game shows adverts for the studio's own games; a grown-up can turn\n" +
        " them off.\n";

    /// <summary>
    /// The machine-readable copyright (copyright-format 1.0): the game itself, then every package
    /// the build ships and every font, each with the files it is in and its licence's whole text.
    /// Every native library and font in the package is named by a paragraph of its own.
    /// </summary>
    public static string Copyright(string gameLicence, IEnumerable<ShippedPackage> packages, IEnumerable<ShippedFont> fonts, IReadOnlyCollection<string> shipped)
    {
        var sb = new StringBuilder();
        sb.Append("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n");
        sb.Append("Upstream-Name: PicturePuzzle\n");
        sb.Append("Upstream-Contact: ").Append(Maintainer).Append('\n');
        sb.Append("Source: https://qorv.com/picturepuzzle/\n\n");
        sb.Append("Files: *\nCopyright: the PicturePuzzle authors\nLicense: LicenseRef-PicturePuzzle\n").Append(Indent(gameLicence)).Append('\n');
        var program = Lib + "/PicturePuzzle";
        // Packages that ship the same licence text (Microsoft's share one with all the runtime's
        // notices) point to one stand-alone licence paragraph at the end.
        var licences = new List<(string Name, string Text)>();
        string LicenceName(string preferred, string fallback, string text)
        {
            if (licences.FirstOrDefault(l => l.Text == text) is { Name: { } known }) return known;
            var name = licences.Any(l => l.Name == preferred) ? fallback : preferred;
            licences.Add((name, text));
            return name;
        }
        foreach (var p in packages)
        {
            // A file the package puts beside the program is named; what a single-file build keeps
            // inside the program is in the program.
            var own = p.Files.Select(f => Lib + "/" + f).ToList();
            var files = own.Where(shipped.Contains).ToList();
            if (files.Count < own.Count || own.Count == 0) files.Add(program);
            var text = string.Join("\n\n", p.Texts.Select(t => t.Trim()));
            sb.Append("\nFiles: ").Append(string.Join("\n ", files)).Append('\n');
            sb.Append("Copyright: ").Append(OneLine(p.Holder)).Append('\n');
            sb.Append("Comment: ").Append(p.Id).Append(' ').Append(p.Version).Append('\n');
            // An SPDX expression's OR and AND are written "or" and "and" here.
            var name = p.License.Replace(" OR ", " or ", StringComparison.Ordinal).Replace(" AND ", " and ", StringComparison.Ordinal);
            sb.Append("License: ").Append(LicenceName(name, "LicenseRef-" + p.Id, text)).Append('\n');
        }
        foreach (var f in fonts)
        {
            sb.Append("\nFiles: ").Append(string.Join("\n ", f.Files.Select(n => Lib + "/fonts/" + n))).Append('\n');
            sb.Append("Copyright: ").Append(OneLine(f.Holder.StartsWith("Copyright", StringComparison.OrdinalIgnoreCase) ? f.Holder["Copyright".Length..].Trim() : f.Holder)).Append('\n');
            // Each font's licence is the OFL with its own copyright and reserved names: given in place.
            sb.Append("License: OFL-1.1\n").Append(Indent(f.Licence.Trim())).Append('\n');
        }
        foreach (var (name, text) in licences)
            sb.Append("\nLicense: ").Append(name).Append('\n').Append(Indent(text)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The files of the package under /usr/lib/picturepuzzle that hold someone else's work (libraries and fonts) and that no paragraph of the copyright names.</summary>
    public static List<string> Unnamed(string copyright, IEnumerable<string> shipped)
    {
        var named = new HashSet<string>(StringComparer.Ordinal);
        bool inFiles = false;
        foreach (var line in copyright.Split('\n'))
        {
            if (line.StartsWith("Files:", StringComparison.Ordinal)) { inFiles = true; named.UnionWith(line["Files:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)); continue; }
            if (inFiles && line.StartsWith(' ')) { named.UnionWith(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)); continue; }
            inFiles = false;
        }
        static bool Foreign(string f) =>
            f.EndsWith(".so", StringComparison.Ordinal) || f.Contains(".so.", StringComparison.Ordinal) || f.EndsWith(".dll", StringComparison.Ordinal)
            || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        return shipped.Where(f => f.StartsWith(Lib + "/", StringComparison.Ordinal) && Foreign(f) && !named.Contains(f)).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>The Debian changelog, one entry per release of the software-centre data, newest first.</summary>
    public static string Changelog(string metainfo)
    {
        var sb = new StringBuilder();
        foreach (var release in XDocument.Parse(metainfo).Descendants("release"))
        {
            var version = (string?)release.Attribute("version") ?? throw new ReleaseException("a <release> without a version in the software-centre data");
            var date = DateTime.ParseExact((string?)release.Attribute("date") ?? "", "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            sb.Append(Name).Append(" (").Append(version).Append(") unstable; urgency=medium\n\n");
            foreach (var p in release.Descendants("p").Where(p => p.Attribute(XNamespace.Xml + "lang") is null))
                sb.Append(Wrap("  * ", "    ", p.Value.Trim(), 78));
            sb.Append("\n -- ").Append(Maintainer).Append("  ")
              .Append(date.ToString("ddd, dd MMM yyyy", System.Globalization.CultureInfo.InvariantCulture)).Append(" 12:00:00 +0000\n\n");
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }

    private static string Wrap(string first, string rest, string text, int width)
    {
        var sb = new StringBuilder();
        var line = new StringBuilder(first);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length + word.Length + 1 > width && line.Length > first.Length) { sb.Append(line.ToString().TrimEnd()).Append('\n'); line.Clear().Append(rest); }
            line.Append(word).Append(' ');
        }
        return sb.Append(line.ToString().TrimEnd()).Append('\n').ToString();
    }

    /// <summary>A licence text as the body of a copyright field: each line indented by one space, an empty line as " .".</summary>
    internal static string Indent(string text) =>
        string.Join('\n', text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').Select(l => l.TrimEnd()).Select(l => l.Length == 0 ? " ." : " " + l));

    private static string OneLine(string text) => string.Join(' ', text.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()));

    /// <summary>Debug symbols and the symbol table go, as Debian's own packages do it; a missing strip leaves the library as it is.</summary>
    private static void Strip(string file, Action<string> say)
    {
        try
        {
            var (code, log) = Release.RunTool("strip", new[] { "--strip-unneeded", "--remove-section=.comment", "--remove-section=.note", file });
            if (code != 0) say($"  strip {Path.GetFileName(file)}: {log.Trim()}");
        }
        catch (ReleaseException)
        {
            say("  strip is not installed: the libraries keep their symbols");
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        SetMode(path, executable: false);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void WriteGz(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (var file = File.Create(path))
        using (var gz = new GZipStream(file, CompressionLevel.SmallestSize))
            gz.Write(Encoding.UTF8.GetBytes(text));
        SetMode(path, executable: false);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void SetMode(string path, bool executable) =>
        File.SetUnixFileMode(path, executable ? Release.DirMode : Release.DirMode & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute));

    private static long InstalledKiB(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).StartsWith("DEBIAN", StringComparison.Ordinal))
            .Sum(f => (new FileInfo(f).Length + 1023) / 1024);

    private static string Md5Sums(string root)
    {
        var sb = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                     .Where(f => !f.StartsWith("DEBIAN/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var s = File.OpenRead(Path.Combine(root, file));
            sb.Append(Convert.ToHexStringLower(MD5.HashData(s))).Append("  ").Append(file).Append('\n');
        }
        return sb.ToString();
    }
}
