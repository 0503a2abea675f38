/*
 * Three tests run the real game and judge it from outside: by X window properties, screenshots,
 * the process's memory map and the files it leaves. Each first asks SkipReason whether the machine
 * can run it, then drives a WindowSession and ends that session by expecting exit code 0 from
 * Close. The install test also runs the shell scripts through RunTool, which gives them the same
 * throwaway HOME that the game gets later, so installing, starting and uninstalling all act on one
 * folder tree.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The window as a desktop sees it: its class ties it to the menu entry, so the dock and the
/// task switcher show the game's name and icon; a still screen that another window uncovers is
/// painted again; and the Linux download, unpacked, installed and started from its menu entry as
/// a parent would.
/// </summary>
public class DesktopWindowTests
{
    /// <summary>
    /// Names the menu entry file, its icon and the program's folder under the share directory, so
    /// the install test builds its paths from it.
    /// </summary>
    private const string AppId = "com.qorv.picturepuzzle";
    private static readonly int[] WindowIconSizes = { 16, 24, 32, 48, 64, 128 };

    /// <summary>
    /// Null means the test can run. The session's own reason wins; xprop is looked for only when
    /// there is none.
    /// </summary>
    private static string? SkipReason() =>
        WindowSession.SkipReason() ?? (Tool("xprop") is null ? "xprop is not installed" : null);

    /// <summary>
    /// WM_CLASS holds two strings, the instance and then the class. From = "a", "b" this returns b,
    /// the one compared with StartupWMClass.
    /// </summary>
    private static string WindowClass(WindowSession s)
    {
        var wmClass = s.WindowProperty("WM_CLASS");
        var m = Regex.Match(wmClass, "= \"([^\"]*)\", \"([^\"]*)\"");
        Assert.True(m.Success, "no WM_CLASS on the window: " + wmClass);
        return m.Groups[2].Value;
    }

    /// <summary>
    /// Looks for one heading per size in the property's printed form, such as Icon (16 x 16).
    /// Further sizes in the window do no harm.
    /// </summary>
    private static void AssertWindowIcon(WindowSession s)
    {
        var icon = s.WindowProperty("_NET_WM_ICON");
        foreach (var size in WindowIconSizes)
            Assert.Contains($"Icon ({size} x {size})", icon);
    }

    [SkippableFact]
    public void The_window_has_the_class_that_the_desktop_entry_names_and_the_games_icon()
    {
        var why = SkipReason();
        Skip.If(why != null, why ?? "");
        var entry = new DesktopEntry(Path.Combine(GameExecutable.RepoRoot(), "build", "linux", AppId + ".desktop"));
        Assert.Equal(AppId, entry["Icon"]);

        using var s = WindowSession.Start();
        s.WaitForState(st => st.Active.Any(), TimeSpan.FromSeconds(60), "the first scene");
        Assert.Equal(entry["StartupWMClass"], WindowClass(s));
        AssertWindowIcon(s);
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void A_still_screen_uncovered_on_a_desktop_without_a_compositor_shows_its_picture_again()
    {
        var why = SkipReason() ?? (Tool("xmessage") is null ? "xmessage is not installed" : null);
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        s.MenuPastAppOpenAd();
        s.Click(s.Settled("PlayButton"));
        s.Click(s.Settled("ModeEasy"));
        // The result is dropped: the call is here only to wait until the button has settled.
        s.Settled("AnimalsButton");
        // The categories have come in and the screen draws nothing more.
        Thread.Sleep(5000);
        var before = Png.Load(s.Shot("before-cover"));

        // Another window over all of the game's, then gone: the virtual display keeps no copy of
        // what it hid, so only the game can put its picture back.
        var start = new ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardError = true };
        // The cover is larger than the 1280x720 game window and magenta in both colours, so a part
        // left unpainted would differ strongly from the first picture.
        foreach (var a in new[] { "-display", s.DisplayName, "-geometry", "1400x800+0+0", "-bg", "magenta", "-fg", "magenta", "over the game" })
            start.ArgumentList.Add(a);
        using (var cover = Process.Start(start)!)
        {
            Thread.Sleep(1500);
            cover.Kill();
            cover.WaitForExit();
        }
        // Leaves the game time to repaint once the cover's process has ended.
        Thread.Sleep(1000);
        var after = Png.Load(s.Shot("after-cover"));

        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        // Means over blocks ignore tiny differences that single pixels would show. A 1280x720
        // picture gives 16 by 9 blocks; a remainder narrower than 80 pixels would be left out.
        const int block = 80;
        for (int y = 0; y + block <= before.Height; y += block)
            for (int x = 0; x + block <= before.Width; x += block)
            {
                var (r0, g0, b0) = Png.Mean(before, x, y, block, block);
                var (r1, g1, b1) = Png.Mean(after, x, y, block, block);
                // The three channel differences are added up: 3 + 4 + 4 = 11 passes, 4 + 4 + 4 =
                // 12 fails.
                double d = Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
                Assert.True(d < 12, $"the block at {x},{y} is not as it was before it was covered ({r0:0},{g0:0},{b0:0} then {r1:0},{g1:0},{b1:0})");
            }
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void The_unpacked_Linux_download_installs_starts_from_its_menu_entry_with_its_own_runtime_and_uninstalls()
    {
        var published = GameExecutable.Published;
        Skip.If(published is null, "PICTUREPUZZLE_EXE does not name an unpacked Linux download");
        var unpacked = Path.GetDirectoryName(published)!;
        Skip.If(!File.Exists(Path.Combine(unpacked, "install.sh")), "no install.sh beside " + published);
        var why = SkipReason();
        Skip.If(why != null, why ?? "");

        // A home folder whose name needs quoting in the Exec line, as real ones sometimes do.
        var home = Path.Combine(Directory.CreateTempSubdirectory("pp-home-").FullName, "Sam's \"home\" 100%");
        Directory.CreateDirectory(home);
        var share = Path.Combine(home, ".local", "share");
        try
        {
            var (code, output) = Sh(home, Path.Combine(unpacked, "install.sh"));
            Assert.True(code == 0, "install.sh failed:\n" + output);

            var entryPath = Path.Combine(share, "applications", AppId + ".desktop");
            Assert.True(File.Exists(entryPath), "no menu entry after install.sh:\n" + output);
            var validate = Tool("desktop-file-validate");
            // The validator is optional. Where it is present, any output fails the test, even with
            // exit code 0, so warnings count too.
            if (validate != null)
            {
                var (vcode, voutput) = RunTool(validate, home, entryPath);
                Assert.True(vcode == 0 && voutput.Trim().Length == 0, "desktop-file-validate:\n" + voutput);
            }
            var entry = new DesktopEntry(entryPath);
            var exec = entry.ExecArguments();
            var installed = Path.Combine(share, AppId, "PicturePuzzle");
            // The whole command must decode to one argument, the real path: a space that splits it
            // or a quote or percent sign left escaped fails here.
            Assert.Equal(new[] { installed }, exec);
            foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
                Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), $"no {size} px icon");

            // Started the way a menu starts it: no options, somewhere else, only HOME to go by.
            var stateDir = WindowSession.NewDataDir();
            // Without a data folder passed in or XDG_DATA_HOME set, the game has to find its
            // folder from HOME, which the log checked below confirms. Starting in / keeps relative
            // paths from finding the program's files by luck.
            using (var s = WindowSession.Launch(stateDir, passDataDir: false, Array.Empty<string>(), psi =>
            {
                psi.Environment["HOME"] = home;
                psi.Environment.Remove("XDG_DATA_HOME");
                psi.WorkingDirectory = "/";
            }, program: exec[0]))
            {
                s.WaitForState(st => st.Active.Count(o => o.ScreenRect != null) >= 3, TimeSpan.FromSeconds(60), "the first scene drawn");
                Assert.Equal(entry["StartupWMClass"], WindowClass(s));
                AssertWindowIcon(s);
                Assert.Contains($"text: font {Path.Combine(share, AppId, "fonts", "ComicNeue-Bold.otf")}", s.Output);

                // Nothing of the machine's own .NET is loaded: the download brings its runtime.
                var dotnetRoot = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", ".."));
                // Read while the game still runs, since the map goes away with the process.
                var maps = File.ReadAllLines($"/proc/{s.ProcessId}/maps");
                // The added slash keeps a sibling folder whose name merely begins the same from
                // matching.
                Assert.DoesNotContain(maps, l => l.Contains(dotnetRoot + "/", StringComparison.Ordinal));
                Assert.Contains(maps, l => l.Contains(Path.Combine(share, AppId, "libraylib.so"), StringComparison.Ordinal));
                Assert.Equal(0, s.Close());
            }
            // The data folder, PicturePuzzle, is separate from the program's folder, named by
            // AppId, so uninstalling can remove one and keep the other.
            var log = Path.Combine(share, "PicturePuzzle", "game.log");
            Assert.True(File.Exists(log), "the game kept no log in the user's data folder");

            (code, output) = Sh(home, Path.Combine(share, AppId, "uninstall.sh"));
            Assert.True(code == 0, "uninstall.sh failed:\n" + output);
            Assert.False(File.Exists(entryPath), "the menu entry is still there");
            Assert.False(Directory.Exists(Path.Combine(share, AppId)), "the program is still there");
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(share, "icons"), AppId + ".png", SearchOption.AllDirectories));
            Assert.True(File.Exists(log), "uninstalling took the child's data folder with it");
        }
        finally
        {
            // The home lies inside the temporary folder, so its parent is deleted, also after a
            // failed assertion.
            Directory.Delete(Path.GetDirectoryName(home)!, recursive: true);
        }
    }

    /// <summary>
    /// The script is handed to the shell as an argument, so it needs no execute permission.
    /// </summary>
    private static (int, string) Sh(string home, string script) => RunTool("/bin/sh", home, script);

    private static (int, string) RunTool(string tool, string home, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Standard error is drained while standard output is read; read one after the other, a
        // full error pipe could block the tool and this test with it.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60000);
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file.
    /// </summary>
    private static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
