/*
 * Runs the game project's CheckStoreHost target through the dotnet command for several host values
 * and checks the exit code and error text. GameProject finds the project file by climbing from the
 * binaries' folder, so the tests need a source checkout, and it throws when there is none.
 */
using System.Diagnostics;

namespace PicturePuzzle.Game.Tests.Content;

/// <summary>The store host build setting is a host name only, checked when the game is built.</summary>
[Collection("build checks")]
public class StoreHostBuildTests
{
    private static string GameProject()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Game", "Game.csproj");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("cannot find src/Game/Game.csproj above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("play.google.com", true)]
    [InlineData("https://x", false)]
    [InlineData("store.example.org/apps", false)]
    [InlineData("host:8080", false)]
    public async Task The_build_accepts_a_host_name_and_refuses_anything_more_with_a_clear_error(string host, bool accepted)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "msbuild", GameProject(), "-t:CheckStoreHost", "-p:StoreHost=" + host, "-nologo", "-v:q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs, since waiting first could stall once a
        // pipe's buffer fills.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120000), "msbuild did not finish");
        var text = await output + await errors;
        if (accepted) Assert.True(p.ExitCode == 0, text);
        else
        {
            Assert.NotEqual(0, p.ExitCode);
            // A non-zero exit alone could come from another build error, so the message and the
            // refused value are checked too.
            Assert.Contains("StoreHost must be a host name only", text);
            Assert.Contains(host, text);
        }
    }
}
