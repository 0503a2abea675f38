/*
 * Builds the osx-arm64 download once with the release command, unzips it, and runs
 * MacBundle.Problems over the result. xUnit creates the MacDownload fixture before the first test
 * of the class and disposes it after the last, so the tests share one bundle on disk. The fault
 * tests go through ProblemsWith, which damages one file, collects the problems and restores the
 * file. That sharing relies on tests of one class running one after another.
 */
using System.IO.Compression;
using PicturePuzzle.Build;

namespace PicturePuzzle.Build.Tests;

/// <summary>The macOS download, built once by the release command and unpacked as Archive Utility would.</summary>
public sealed class MacDownload : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("pp-mac-").FullName;
    /// <summary>
    /// The two folder names after "unpacked" come from inside the zip, so this path also fixes the
    /// layout of the archive.
    /// </summary>
    public string App => Path.Combine(Folder, "unpacked", "PicturePuzzle", "PicturePuzzle.app");
    public string Contents => Path.Combine(App, "Contents");
    public string Log { get; }

    public MacDownload()
    {
        var lines = new List<string>();
        var options = ReleaseOptions.Parse(new[] { "--rid", "osx-arm64", "--out", Path.Combine(Folder, "dist") }, out _)!;
        new Release(options, lines.Add).Run();
        Log = string.Join('\n', lines);
        // Single throws unless exactly one matching zip was written; the part of its name before
        // the platform is left open.
        var zip = Directory.GetFiles(Path.Combine(Folder, "dist"), "*-osx-arm64.zip").Single();
        // Unpacking keeps each entry's Unix mode, as Archive Utility does.
        ZipFile.ExtractToDirectory(zip, Path.Combine(Folder, "unpacked"));
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// The app bundle a Mac player unpacks, checked as far as it can be without a Mac: its layout, its
/// Info.plist, its icon at every size, the executable bits and the code signature of every program
/// file. Each check also fails where it should: one fault at a time is put into the real bundle
/// and taken out again.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class MacBundleTests(MacDownload mac) : IClassFixture<MacDownload>
{
    /// <summary>
    /// The broken-plist cases below spell this value out again, so a change here has to be made
    /// there too.
    /// </summary>
    private const string Identifier = "com.qorv.picturepuzzle";

    [Fact]
    public void The_built_bundle_is_sound_and_its_plist_names_the_program_identifier_icon_and_minimum_system()
    {
        // This is the baseline for the fault tests: the untouched bundle reports nothing, so a
        // problem named there comes from the fault put in.
        Assert.Empty(MacBundle.Problems(mac.App, Identifier));
        var plist = MacBundle.ReadPlist(Path.Combine(mac.Contents, "Info.plist"));
        Assert.Equal("PicturePuzzle", plist["CFBundleExecutable"].Value);
        Assert.Equal(Identifier, plist["CFBundleIdentifier"].Value);
        Assert.Equal("PicturePuzzle.icns", plist["CFBundleIconFile"].Value);
        // Versions compare number by number, and 11.0 is the first macOS that runs on arm64 Macs.
        Assert.True(Version.Parse(plist["LSMinimumSystemVersion"].Value) >= new Version(11, 0));
        Assert.Equal(PicturePuzzle.Game.GameInfo.Version, plist["CFBundleShortVersionString"].Value);
        foreach (var file in new[] { "MacOS/PicturePuzzle", "MacOS/libraylib.dylib", "MacOS/libSkiaSharp.dylib", "Resources/PicturePuzzle.icns", "PkgInfo" })
            Assert.True(File.Exists(Path.Combine(mac.Contents, file)), "no Contents/" + file);
        Assert.True(Directory.Exists(Path.Combine(mac.Contents, "MacOS", "content")), "no level files beside the program");
        // Either font format is enough. A missing fonts folder makes EnumerateFiles throw, which
        // fails the test as well.
        Assert.True(Directory.EnumerateFiles(Path.Combine(mac.Contents, "MacOS", "fonts"), "*.otf").Any() || Directory.EnumerateFiles(Path.Combine(mac.Contents, "MacOS", "fonts"), "*.ttf").Any(), "no fonts beside the program");
    }

    /// <summary>Puts a fault into one file of the bundle, reads the problems, and puts the file back.</summary>
    private List<string> ProblemsWith(string file, Action<string> fault)
    {
        // The saved copy lies inside the bundle while Problems runs, and callers look for one
        // expected message rather than an exact list.
        var path = Path.Combine(mac.Contents, file);
        var saved = path + ".saved";
        File.Copy(path, saved, overwrite: true);
        // The mode goes back with the copy when it is moved into place, which restores an
        // executable bit the fault took away.
        File.SetUnixFileMode(saved, File.GetUnixFileMode(path));
        try
        {
            fault(path);
            return MacBundle.Problems(mac.App, Identifier);
        }
        finally
        {
            // Runs even when the fault itself throws, as ReplaceInPlist does on a missing text, so
            // the next test finds the bundle whole.
            File.Move(saved, path, overwrite: true);
        }
    }

    private static void ReplaceInPlist(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        // Without this check a text no longer in the plist would be replaced nowhere, and the test
        // would go on to examine an undamaged file.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Cases spanning two lines include the plist's line break and two-space indent, so
    /// reformatting it stops them at the check in ReplaceInPlist. The last two also contain the
    /// present minimum of 14.0 and must follow when it is raised, although the baseline test
    /// accepts anything from 11.0.
    /// </summary>
    [Theory]
    [InlineData("<dict>", "<dict", "does not parse")]
    [InlineData("<key>CFBundleExecutable</key>", "<key>CFBundleExecutableName</key>", "no CFBundleExecutable")]
    [InlineData("<string>PicturePuzzle</string>\n  <key>CFBundleIconFile</key>", "<string>Picture Puzzle</string>\n  <key>CFBundleIconFile</key>", "which is not in Contents/MacOS")]
    [InlineData("<string>com.qorv.picturepuzzle</string>", "<string>@IDENTIFIER@</string>", "CFBundleIdentifier")]
    [InlineData("<string>PicturePuzzle.icns</string>", "<string>Icon.icns</string>", "CFBundleIconFile names Icon.icns")]
    [InlineData("<key>LSMinimumSystemVersion</key>\n  <string>14.0</string>", "<key>LSMinimumSystemVersion</key>\n  <string>fourteen</string>", "LSMinimumSystemVersion")]
    [InlineData("<key>LSMinimumSystemVersion</key>\n  <string>14.0</string>", "<key>LSMinimumSystemVersion</key>\n  <string>10.9</string>", "LSMinimumSystemVersion")]
    public void A_broken_plist_is_named(string from, string to, string expected)
    {
        var problems = ProblemsWith("Info.plist", p => ReplaceInPlist(p, from, to));
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_program_file_without_its_executable_bit_is_named()
    {
        // Clears the three execute bits and leaves the others: 0755 becomes 0644.
        var problems = ProblemsWith("MacOS/PicturePuzzle", p => File.SetUnixFileMode(p, File.GetUnixFileMode(p) & ~(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)));
        Assert.Contains("MacOS/PicturePuzzle: not executable", problems);
    }

    [Fact]
    public void Code_changed_after_signing_and_a_library_without_a_signature_are_named()
    {
        var changed = ProblemsWith("MacOS/libraylib.dylib", p =>
        {
            var bytes = File.ReadAllBytes(p);
            // With pages of 4096 bytes counted from 0, byte 5000 lies in page 1, the one the
            // message must name. XOR with 0xFF changes the byte whatever its value.
            bytes[5000] ^= 0xFF;
            File.WriteAllBytes(p, bytes);
        });
        Assert.Contains(changed, p => p.StartsWith("MacOS/libraylib.dylib (arm64): the code signature does not match page 1", StringComparison.Ordinal));

        // The load command that points at the signature, renamed to one that means nothing.
        var unsigned = ProblemsWith("MacOS/libraylib.dylib", p =>
        {
            var bytes = File.ReadAllBytes(p);
            // A 64-bit Mach-O header is 32 bytes long with the number of load commands at offset
            // 16. Reading them from the start of the file expects a library for a single
            // architecture.
            int count = BitConverter.ToInt32(bytes, 16), at = 32;
            // Each step adds the current command's own size, stored 4 bytes after its type. Only
            // the type is overwritten, so the walk still reaches the next command.
            for (int i = 0; i < count; i++, at += BitConverter.ToInt32(bytes, at + 4))
                if (BitConverter.ToUInt32(bytes, at) == 0x1D) BitConverter.GetBytes(0x7FFFFFFFu).CopyTo(bytes, at);
            File.WriteAllBytes(p, bytes);
        });
        Assert.Contains("MacOS/libraylib.dylib (arm64): no code signature", unsigned);
    }

    [Fact]
    public void An_icns_without_one_of_its_sizes_is_named()
    {
        // The file is rebuilt from the remaining entries rather than cut, so its lengths still add
        // up and only the picture is missing.
        var entries = IconFiles.IcnsEntries.Where(e => e.Type != "ic10").Select(e => (e.Type, IconFiles.Png(e.Size)));
        var problems = ProblemsWith("Resources/PicturePuzzle.icns", p => File.WriteAllBytes(p, IconFiles.Icns(entries)));
        Assert.Contains("PicturePuzzle.icns: no ic10 picture (1024 px)", problems);
    }
}
