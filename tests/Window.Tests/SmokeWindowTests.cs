using System.Diagnostics;

namespace PicturePuzzle.Window.Tests;

/// <summary>The executable starts, draws its first scene in a real window and saves a picture of it.</summary>
public class SmokeWindowTests
{
    [SkippableTheory]
    [InlineData("first.png")]
    [InlineData("first.shot")]
    public void The_first_scene_is_drawn_and_the_state_file_names_what_is_on_screen(string fileName)
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        var png = Path.Combine(dir, "shots", fileName);
        using var s = WindowSession.Start(dir, "--screenshot", png, "--at", "2");
        var exit = s.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(exit == 0, $"exit code {exit}\n{s.Output}");
        Assert.True(File.Exists(png), "no screenshot\n" + s.Output);
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, File.ReadAllBytes(png)[..4]);
        var img = Png.Load(png);
        Assert.True(img.Width >= 640 && img.Height >= 360, $"{img.Width}x{img.Height}");
        Assert.True(Png.DistinctColours(img) > 20, "the picture is blank");

        var state = s.ReadState() ?? throw new Xunit.Sdk.XunitException("no state file\n" + s.Output);
        Assert.Equal(img.Width, state.Width);
        Assert.True(state.Active.Count(o => o.ScreenRect != null) >= 3, "too few drawn objects in the state file");
        Assert.All(state.Active.Where(o => o.ScreenRect != null), o => Assert.Equal(4, o.ScreenRect!.Length));
    }
}

/// <summary>The command line refuses what it does not know with one line and status 2.</summary>
public class OptionsTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--at", "soon", "--screenshot", "x.png")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--data-dir")]
    [InlineData("--state-file", "--help")]
    [InlineData("--ad-network")]
    [InlineData("--ad-network", "/nonexistent/profile.json")]
    [InlineData("--state-file", "/dev/null")]
    [InlineData("--state-file", "/tmp")]
    [InlineData("--remote-base")]
    [InlineData("--remote-base", "ftp://example.com/")]
    [InlineData("--remote-base", "example.com")]
    [InlineData("--remote-base", "https://example.com/?x=1")]
    [InlineData("--telemetry")]
    [InlineData("--telemetry", "collector:4318")]
    [InlineData("--telemetry", "grpc://collector:4317")]
    [InlineData("--telemetry", "https://user:secret@collector:4318/")]
    public void A_malformed_command_line_exits_2_with_one_line(params string[] args)
    {
        var (code, stdout, stderr) = RunGame(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout.Trim());
        Assert.Single(stderr.Trim().Split('\n'));
    }

    [Theory]
    [InlineData("{ \"defaults\": { \"fill\": \"sometimes\" } }", "defaults.fill")]
    [InlineData("{ \"seed\": ", "not valid JSON")]
    [InlineData("{ \"consent\": { \"fail\": \"sometimes\" } }", "consent \"fail\"")]
    public void A_broken_ad_network_profile_exits_2_with_one_line_naming_the_file(string json, string reason)
    {
        var file = Path.Combine(Path.GetTempPath(), "pp-profile-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try
        {
            var (code, stdout, stderr) = RunGame("--ad-network", file);
            Assert.Equal(2, code);
            Assert.Equal("", stdout.Trim());
            var line = Assert.Single(stderr.Trim().Split('\n'));
            Assert.Contains(file, line);
            Assert.Contains(reason, line);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_describes_every_option()
    {
        var (code, stdout, _) = RunGame("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--data-dir", "--screenshot", "--at", "--state-file", "--remote-base", "--ad-network", "--ad-test-panel", "--telemetry", "--help", "--version" }) Assert.Contains(o, stdout);
        Assert.Contains("always test mode", stdout);
    }

    [Fact]
    public void Version_prints_the_game_and_its_version_on_one_line()
    {
        var (code, stdout, stderr) = RunGame("--version");
        Assert.Equal(0, code);
        Assert.Equal("", stderr.Trim());
        Assert.Matches(@"^PicturePuzzle [0-9]+(\.[0-9]+)+$", stdout.Trim());
    }

    [Theory]
    [InlineData("xdg")]
    [InlineData("relative")]
    [InlineData("unset")]
    public void Without_data_dir_the_log_goes_to_the_users_data_folder_by_the_XDG_rules(string xdg)
    {
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("datafolder-").FullName;
        try
        {
            var home = Path.Combine(root, "home");
            var dataHome = Path.Combine(root, "data");
            Directory.CreateDirectory(home);
            var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg switch { "xdg" => dataHome, "relative" => "data", _ => null } };
            // No display: the game stops after opening its data folder and log, with status 1.
            var (code, _, _) = RunGame(env);
            Assert.Equal(1, code);
            var expected = xdg == "xdg" ? Path.Combine(dataHome, "PicturePuzzle") : Path.Combine(home, ".local", "share", "PicturePuzzle");
            Assert.True(File.Exists(Path.Combine(expected, "game.log")), "no log in " + expected);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_run_keeps_the_log_of_the_run_before_as_game_prev_log()
    {
        var dir = Directory.CreateTempSubdirectory("prevlog-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "game.log"), "the run before\n");
            // No display: the game opens its log, says it cannot show a window, and stops.
            var (code, _, _) = RunGame("--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Equal("the run before\n", File.ReadAllText(Path.Combine(dir, "game.prev.log")));
            Assert.True(File.Exists(Path.Combine(dir, "game.log")), "no fresh log");
            Assert.DoesNotContain("the run before", File.ReadAllText(Path.Combine(dir, "game.log")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (int, string, string) RunGame(params string[] args) => RunGame(null, args);

    private static (int, string, string) RunGame(Dictionary<string, string?>? env, params string[] args)
    {
        var psi = GameExecutable.StartInfo();
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env ?? new()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        p.WaitForExit(30000);
        return (p.ExitCode, o.Result, e.Result);
    }
}
