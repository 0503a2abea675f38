using System.Text.RegularExpressions;
using System.Xml.Linq;
using PicturePuzzle.Build;
using PicturePuzzle.Game;

namespace PicturePuzzle.Build.Tests;

internal static class Repo
{
    /// <summary>
    /// Found once, when the class is first used, and shared by all tests after that.
    /// </summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        // Goes up one folder at a time from the test output; Parent is null above the drive's
        // root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PicturePuzzle.slnx"))) return d.FullName;
        // Thrown while the class is being initialised, so a test sees it wrapped in a
        // TypeInitializationException.
        throw new DirectoryNotFoundException("no PicturePuzzle.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The parts are relative to the root: Path.Combine drops what stands before a rooted part, so
    /// one starting with a slash would leave the repository.
    /// </summary>
    public static string Read(params string[] parts) => File.ReadAllText(Path.Combine(new[] { Root }.Concat(parts).ToArray()));

    /// <summary>The languages the game ships, as culture names: English (the neutral resources) and one per Texts.*.resx.</summary>
    public static SortedSet<string> GameLanguages() =>
        new(Directory.EnumerateFiles(Path.Combine(Root, "src", "Game", "text"), "Texts.*.resx")
            .Select(f => Path.GetFileName(f)["Texts.".Length..^".resx".Length]).Append("en"), StringComparer.Ordinal);
}

/// <summary>
/// What software centres and the Windows installer say about the game agrees with the game: the
/// languages it ships, every text in each of them, the version being built.
/// </summary>
public class StoreDataTests
{
    /// <summary>
    /// xml:lang belongs to this namespace; asking for a plain "lang" attribute would find none of
    /// the translations.
    /// </summary>
    private static readonly XNamespace Xml = XNamespace.Xml;
    private static XDocument Metainfo() => XDocument.Parse(Repo.Read("build", "linux", Release.AppId + ".metainfo.xml"));

    // AppStream writes a culture's region with an underscore: pt_BR.
    private static string Culture(string appstream) => appstream.Replace('_', '-');

    [Fact]
    public void The_metainfo_lists_exactly_the_languages_the_game_ships_and_has_every_text_in_each()
    {
        var doc = Metainfo();
        var languages = Repo.GameLanguages();
        Assert.Equal(languages, new SortedSet<string>(doc.Descendants("languages").Single().Elements("lang").Select(l => Culture(l.Value)), StringComparer.Ordinal));

        // English is the text without an xml:lang, so it is left out of the languages looked for
        // by that attribute.
        var translated = languages.Where(l => l != "en").ToList();
        foreach (var tag in new[] { "name", "summary" })
        {
            // Only direct children of the root count, not a name nested in another element. The
            // result is a list, not a set, so a language given twice fails too.
            var present = doc.Root!.Elements(tag).Select(e => (string?)e.Attribute(Xml + "lang")).Where(l => l != null).Select(l => Culture(l!));
            Assert.Equal(translated.Order(StringComparer.Ordinal), present.Order(StringComparer.Ordinal));
        }
        // Each English paragraph of the description is followed by its translation in every language.
        var paragraphs = doc.Root!.Element("description")!.Elements("p").ToList();
        // Translations are compared by number: with three English paragraphs each language needs
        // exactly three marked as its own.
        var english = paragraphs.Count(p => p.Attribute(Xml + "lang") is null);
        // With no English paragraph the loop below would be content with no translations at all.
        Assert.True(english > 0);
        foreach (var language in translated)
            Assert.True(paragraphs.Count(p => (string?)p.Attribute(Xml + "lang") is { } l && Culture(l) == language) == english,
                $"the description has not all its {english} paragraphs in {language}");
    }

    [Fact]
    public void The_metainfo_names_the_desktop_entry_and_its_newest_release_is_the_version_being_built()
    {
        var doc = Metainfo();
        Assert.Equal(Release.AppId, doc.Root!.Element("id")!.Value);
        Assert.Equal(Release.AppId + ".desktop", doc.Root.Element("launchable")!.Value);
        Assert.True(File.Exists(Path.Combine(Repo.Root, "build", "linux", Release.AppId + ".desktop")));
        // First() goes by the order in the document, so the entry for a new version has to be put
        // above the older ones.
        Assert.Equal(GameInfo.Version, doc.Descendants("release").First().Attribute("version")!.Value);
        // A children's game with adverts says so.
        Assert.Contains(doc.Descendants("content_attribute"), a => (string?)a.Attribute("id") == "money-advertising" && a.Value != "none");
        // The screenshots it points to are the ones in docs/screenshots.
        foreach (var image in doc.Descendants("image"))
            Assert.True(File.Exists(Path.Combine(Repo.Root, "docs", "screenshots", image.Value[(image.Value.LastIndexOf('/') + 1)..])), image.Value);
    }

    // NSIS's language names for the game's cultures.
    private static readonly Dictionary<string, string> NsisNames = new()
    {
        ["en"] = "English", ["de"] = "German", ["es"] = "Spanish", ["fr"] = "French", ["it"] = "Italian",
        ["nl"] = "Dutch", ["pl"] = "Polish", ["pt-BR"] = "PortugueseBR", ["sv"] = "Swedish", ["uk"] = "Ukrainian",
    };

    [Fact]
    public void The_installer_has_its_pages_and_every_text_of_its_own_in_each_language_the_game_ships()
    {
        var script = Repo.Read("build", "windows", "PicturePuzzle.nsi");
        var languages = Repo.GameLanguages();
        // Checked before the names are looked up, so a language newly added to the game fails with
        // a message and not with a KeyNotFoundException.
        Assert.All(languages, l => Assert.True(NsisNames.ContainsKey(l), $"no NSIS language for the game's {l}"));
        // Sorted after the mapping, because the names sort differently from the cultures: de comes
        // before en, but English before German.
        var expected = languages.Select(l => NsisNames[l]).Order(StringComparer.Ordinal).ToList();
        // The pattern is tied to the start of a line, so a commented-out or indented macro is not
        // counted. The script's own order is kept here because the first page matters below.
        var pages = Regex.Matches(script, @"^!insertmacro MUI_LANGUAGE ""(\w+)""", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(expected, pages.Order(StringComparer.Ordinal));
        // The build code keeps a language list of its own, which has to change together with the
        // script and the game's resources.
        Assert.Equal(WindowsSetup.Languages.Order(StringComparer.Ordinal), expected);
        Assert.Equal("English", pages[0]); // the fallback for any other Windows language

        // Gathers the languages of each text: a line for ${LANG_GERMAN} adds GERMAN to the group
        // of that text's name.
        var strings = Regex.Matches(script, @"^LangString (\w+) \$\{LANG_(\w+)\}", RegexOptions.Multiline)
            .GroupBy(m => m.Groups[1].Value, m => m.Groups[2].Value);
        // If the pattern matched nothing, the loop below would pass without checking a single
        // text.
        Assert.NotEmpty(strings);
        // The script's language constants are in capitals, so PortugueseBR is compared as
        // PORTUGUESEBR. Comparing sorted sequences finds a language that is missing and also one
        // given twice for the same text.
        foreach (var s in strings)
            Assert.True(s.Order(StringComparer.Ordinal).SequenceEqual(expected.Select(n => n.ToUpperInvariant()).Order(StringComparer.Ordinal)),
                $"the installer's text {s.Key} is not in every language: {string.Join(", ", s)}");
    }
}

/// <summary>The Debian package's copyright names every library and font it ships with its licence, and its changelog reads the releases.</summary>
public sealed class DebianCopyrightTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the files another has
    /// written.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pp-deb-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private const string Lib = DebianPackage.Lib;

    private static readonly ShippedPackage Skia = new("SkiaSharp.NativeAssets.Linux", "3.0", new[] { "libSkiaSharp.so" }, new[] { "Skia licence" }, "LicenseRef-Skia", "Copyright (c) Skia");
    private static readonly ShippedPackage Runtime = new("Microsoft.NETCore.App.Runtime.linux-x64", "10.0", new[] { "System.Private.CoreLib.dll", "libcoreclr.so" }, new[] { "MIT text" }, "MIT", "© Microsoft");
    /// <summary>
    /// Has the same licence name and text as the runtime, so that the sharing of one licence
    /// paragraph can be tested.
    /// </summary>
    private static readonly ShippedPackage Extensions = new("Microsoft.Extensions.Logging", "10.0", new[] { "Microsoft.Extensions.Logging.dll" }, new[] { "MIT text" }, "MIT", "© Microsoft");

    private static Dictionary<string, List<string>> Paragraphs(string copyright)
    {
        // Files paragraph -> its licence name; stand-alone licence paragraphs under "License:NAME".
        var map = new Dictionary<string, List<string>>();
        // Blank lines part the paragraphs, so one inside a licence text has to be written as " ."
        // or it would cut that text in two.
        foreach (var para in copyright.Split("\n\n"))
        {
            var lines = para.Split('\n');
            var files = new List<string>();
            string? licence = null;
            for (int i = 0; i < lines.Length; i++)
            {
                if (lines[i].StartsWith("Files:", StringComparison.Ordinal))
                {
                    // The six characters of "Files:" are skipped. Further paths may follow on
                    // indented lines; the loop below takes them and moves i along, so they are not
                    // read a second time.
                    files.AddRange(lines[i][6..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                    while (i + 1 < lines.Length && lines[i + 1].StartsWith(' ') && !lines[i + 1].StartsWith(" .", StringComparison.Ordinal)) files.AddRange(lines[++i].Split(' ', StringSplitOptions.RemoveEmptyEntries));
                }
                else if (lines[i].StartsWith("License:", StringComparison.Ordinal)) licence ??= lines[i][8..].Trim();
            }
            // A paragraph that names no licence has nothing to check and is left out.
            if (licence is null) continue;
            // "Files: a" followed by an indented "b" gets the key "a b"; a paragraph with only
            // "License: MIT" gets "License:MIT". The order of the paths is part of the key.
            var key = files.Count == 0 ? "License:" + licence : string.Join(' ', files);
            if (!map.TryGetValue(key, out var l)) map[key] = l = new List<string>();
            // A files paragraph keeps just its licence name, a stand-alone one its whole text.
            l.Add(files.Count == 0 ? para : licence);
        }
        return map;
    }

    [Fact]
    public void Every_shipped_font_and_library_is_named_with_a_licence_whose_text_is_given_once()
    {
        var fonts = Release.Fonts(Repo.Root);
        Assert.Contains(fonts, f => f.Family == "Andika");
        Assert.Contains(fonts, f => f.Family == "ComicNeue");
        // No assembly is listed, although the packages name some: they are inside the program
        // file, which has to be credited in their place.
        var shipped = new[] { Lib + "/PicturePuzzle", Lib + "/libSkiaSharp.so", Lib + "/libcoreclr.so" }
            .Concat(fonts.SelectMany(f => f.Files.Select(n => Lib + "/fonts/" + n))).ToHashSet();
        var text = DebianPackage.Copyright("Our own licence", new[] { Extensions, Runtime, Skia }, fonts, shipped);

        Assert.StartsWith("Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/\n", text);
        Assert.Empty(DebianPackage.Unnamed(text, shipped));
        var paragraphs = Paragraphs(text);
        Assert.Equal("LicenseRef-Skia", paragraphs[Lib + "/libSkiaSharp.so"].Single());
        // The runtime's native library beside the program, its assemblies inside it.
        Assert.Contains(paragraphs.Keys, k => k == Lib + "/libcoreclr.so " + Lib + "/PicturePuzzle");
        // Fonts may share a paragraph, so each path is looked for among the parts of the key.
        // Other files that come with a font are not looked up here.
        foreach (var font in fonts)
            foreach (var file in font.Files.Where(f => f.EndsWith(".ttf", StringComparison.Ordinal) || f.EndsWith(".otf", StringComparison.Ordinal)))
                Assert.Contains(paragraphs, p => p.Key.Split(' ').Contains(Lib + "/fonts/" + file) && p.Value.Single() == "OFL-1.1");
        // Each font's own licence text, with its own copyright line, is in its paragraph.
        foreach (var font in fonts)
            Assert.Contains("License: OFL-1.1\n" + DebianPackage.Indent(font.Licence.Trim()), text);
        // Two packages with one text share one licence paragraph; every licence named has its text.
        Assert.Single(paragraphs["License:MIT"]);
        // The licence names used by files paragraphs. The font licence is excepted below because
        // its text stands in each font's own paragraph, as checked above.
        var named = paragraphs.Where(p => !p.Key.StartsWith("License:", StringComparison.Ordinal)).SelectMany(p => p.Value).Distinct();
        Assert.All(named.Where(n => n is not ("LicenseRef-PicturePuzzle" or "OFL-1.1")), n => Assert.True(paragraphs.ContainsKey("License:" + n), "no text for " + n));
    }

    [Fact]
    public void A_library_or_font_no_paragraph_names_is_found()
    {
        var shipped = new HashSet<string> { Lib + "/PicturePuzzle", Lib + "/libSkiaSharp.so", Lib + "/libextra.so.1", Lib + "/fonts/Other.ttf", Lib + "/content/level.json" };
        var text = DebianPackage.Copyright("Our own licence", new[] { Skia }, Array.Empty<ShippedFont>(), shipped);
        Assert.Equal(new[] { Lib + "/fonts/Other.ttf", Lib + "/libextra.so.1" }, DebianPackage.Unnamed(text, shipped));
    }

    [Fact]
    public void A_font_without_its_licence_beside_it_stops_the_release()
    {
        // The same folders as in the repository, because Release.Fonts is given a root and looks
        // for the fonts below it.
        var fonts = Path.Combine(folder, "src", "PicturePuzzle", "fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(fonts, "Good-OFL.txt"), "Copyright 2020 Good Fonts\nSIL OPEN FONT LICENSE Version 1.1");
        File.WriteAllText(Path.Combine(fonts, "Good-Bold.ttf"), "");
        // Shows first that a font with its licence is accepted, so the exception further down can
        // only come from the stray one. The holder is the licence's first line.
        Assert.Equal("Copyright 2020 Good Fonts", Release.Fonts(folder).Single().Holder);
        // Good-OFL.txt lies in the same folder, but a licence for one family must not cover
        // another.
        File.WriteAllText(Path.Combine(fonts, "Stray-Regular.otf"), "");
        var e = Assert.Throws<ReleaseException>(() => Release.Fonts(folder));
        Assert.Contains("Stray-Regular.otf", e.Message);
    }

    [Fact]
    public void The_dependency_list_gives_each_package_the_files_it_puts_beside_the_program()
    {
        const string deps = """
        {
          "targets": { ".NETCoreApp,Version=v10.0/linux-x64": {
            "PicturePuzzle/1.0": { "runtime": { "PicturePuzzle.dll": {} } },
            "SkiaSharp/3.1": { "runtime": { "lib/net8.0/SkiaSharp.dll": {} } },
            "SkiaSharp.NativeAssets.Linux/3.1": { "native": { "runtimes/linux-x64/native/libSkiaSharp.so": {} } },
            "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.1": { "runtime": { "System.Runtime.dll": {} }, "native": { "libcoreclr.so": {} } }
          } },
          "libraries": {
            "PicturePuzzle/1.0": { "type": "project" },
            "SkiaSharp/3.1": { "type": "package" },
            "SkiaSharp.NativeAssets.Linux/3.1": { "type": "package" },
            "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.1": { "type": "runtimepack" }
          }
        }
        """;
        // ToDictionary throws on a repeated key, so this also checks that each package comes back
        // once.
        var packages = Release.ReadDeps(deps).ToDictionary(p => p.Id);
        // The game's own project is left out, and the runtime pack loses its "runtimepack."
        // prefix.
        Assert.Equal(new[] { "Microsoft.NETCore.App.Runtime.linux-x64", "SkiaSharp", "SkiaSharp.NativeAssets.Linux" }, packages.Keys.Order());
        // Only the file name is kept, since the library lands beside the program whatever folder
        // it had in its package.
        Assert.Equal(new[] { "libSkiaSharp.so" }, packages["SkiaSharp.NativeAssets.Linux"].Files);
        // Managed files come before native ones, though they stand in separate sections of the
        // input.
        Assert.Equal(new[] { "System.Runtime.dll", "libcoreclr.so" }, packages["Microsoft.NETCore.App.Runtime.linux-x64"].Files);
        Assert.Equal("10.0.1", packages["Microsoft.NETCore.App.Runtime.linux-x64"].Version);
    }

    [Fact]
    public void The_changelog_has_an_entry_per_release_newest_first_in_Debian_form()
    {
        // The German paragraph is there to be skipped: the changelog takes only the text without a
        // language.
        const string metainfo = """
        <component><releases>
          <release version="1.1" date="2027-02-14"><description><p>Two new pictures.</p><p xml:lang="de">Zwei neue Bilder.</p></description></release>
          <release version="1.0" date="2027-01-03"><description><p>The first release.</p></description></release>
        </releases></component>
        """;
        var log = DebianPackage.Changelog(metainfo);
        // Debian's form is strict: two spaces before the date and a weekday that fits it. The
        // metainfo gives only a day, so the time is always noon UTC.
        Assert.Equal(
            "picturepuzzle (1.1) unstable; urgency=medium\n\n  * Two new pictures.\n\n -- " + DebianPackage.Maintainer + "  Sun, 14 Feb 2027 12:00:00 +0000\n\n" +
            "picturepuzzle (1.0) unstable; urgency=medium\n\n  * The first release.\n\n -- " + DebianPackage.Maintainer + "  Sun, 03 Jan 2027 12:00:00 +0000\n",
            log);
    }
}

/// <summary>The uninstaller takes away what the installer put in place, and only that.</summary>
public sealed class WindowsSetupTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pp-setup-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Every_installed_file_is_removed_and_each_folder_only_after_the_folders_inside_it()
    {
        // A file at the top, some one folder down and one two folders down, so that both paths and
        // folder order are tested.
        foreach (var f in new[] { "PicturePuzzle.exe", "de/Game.resources.dll", "content/levels/a.json", "content/b.png", "fonts/Andika-Bold.ttf" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, f))!);
            File.WriteAllText(Path.Combine(folder, f), "");
        }
        // No file leads to this folder, so it would be missed if folders were taken only from the
        // paths of files.
        Directory.CreateDirectory(Path.Combine(folder, "empty"));
        var (install, remove) = WindowsSetup.FileLists(folder);

        // The install list holds full source paths. They are made relative and given backslashes
        // so that they can be compared with the paths below $INSTDIR, also where the tests run
        // with forward slashes.
        var installed = Regex.Matches(install, "File \"(.+)\"").Select(m => Path.GetRelativePath(folder, m.Groups[1].Value).Replace('/', '\\')).Order().ToList();
        var removed = Regex.Matches(remove, @"Delete ""\$INSTDIR\\(.+)""").Select(m => m.Groups[1].Value).Order().ToList();
        // Keeps the comparison below from passing on two empty lists.
        Assert.Equal(5, installed.Count);
        Assert.Equal(installed, removed);
        // A recursive removal would also take files the installer never put there; a plain RMDir
        // leaves a folder that is not empty.
        Assert.DoesNotContain("RMDir /r", remove);
        var dirs = Regex.Matches(remove, @"RMDir ""\$INSTDIR\\(.+)""").Select(m => m.Groups[1].Value).ToList();
        // A folder still holding another cannot be removed by a plain RMDir, so the inner one has
        // to go first.
        Assert.True(dirs.IndexOf(@"content\levels") < dirs.IndexOf("content"), string.Join(", ", dirs));
        Assert.Contains("empty", dirs);
        // Each file goes into its own folder.
        Assert.Contains("SetOutPath \"$INSTDIR\\content\\levels\"\n  File \"" + Path.Combine(folder, "content", "levels", "a.json") + "\"", install);
    }

    /// <summary>
    /// Missing numbers are filled with zeros at the end, and a version that already has four stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.0.0.0")]
    [InlineData("2.3.4", "2.3.4.0")]
    [InlineData("1.2.3.4", "1.2.3.4")]
    public void The_version_resource_gets_four_numbers(string version, string four) =>
        Assert.Equal(four, WindowsSetup.Version4(version));

    /// <summary>
    /// Neither a suffix nor a fifth number is quietly dropped, since the installer would then carry
    /// another version than the game.
    /// </summary>
    [Theory]
    [InlineData("1.0-beta")]
    [InlineData("1.2.3.4.5")]
    public void A_version_Windows_cannot_hold_stops_the_release(string version) =>
        Assert.Throws<ReleaseException>(() => WindowsSetup.Version4(version));
}
