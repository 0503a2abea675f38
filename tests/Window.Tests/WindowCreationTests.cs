using System.Diagnostics;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// A display on which no window can be made ends the game with one line and status 1, never
/// with a crash: raylib would otherwise run on into OpenGL without a context.
/// </summary>
public class WindowCreationTests
{
    [SkippableTheory]
    [InlineData("no GLX on the server", "-extension GLX", null)]
    [InlineData("no OpenGL 3.3 context", null, "2.1")]
    public void A_display_that_cannot_give_a_window_ends_the_game_with_one_line_and_status_1(string what, string? serverArgs, string? glVersion)
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var server = serverArgs is null ? null : PrivateDisplay.Start(serverArgs);
        using var display = server is null ? Display.Acquire() : null;
        var dir = WindowSession.NewDataDir();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { GameExecutable.Path, "--data-dir", dir, "--screenshot", Path.Combine(dir, "s.png"), "--at", "1" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = server?.Name ?? display!.Name;
        if (glVersion != null) psi.Environment["MESA_GL_VERSION_OVERRIDE"] = glVersion;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), what + ": the game did not end");
        var err = stderr.Result.Trim();
        Assert.True(p.ExitCode == 1, $"{what}: status {p.ExitCode}\n{stdout.Result}\n{err}");
        var line = Assert.Single(err.Split('\n'));
        Assert.Contains("no display", line);
        Assert.False(File.Exists(Path.Combine(dir, "s.png")));
    }

    /// <summary>An Xvfb of the test's own, with server options the others do not have.</summary>
    private sealed class PrivateDisplay : IDisposable
    {
        private readonly Process _xvfb;
        public string Name { get; }

        private PrivateDisplay(Process xvfb, string name)
        {
            _xvfb = xvfb;
            Name = name;
        }

        public static PrivateDisplay Start(string serverArgs)
        {
            var (server, name) = Display.StartServer("1280x720x24", serverArgs.Split(' '));
            return new PrivateDisplay(server, name);
        }

        public void Dispose() => Display.StopServer(_xvfb);
    }
}
