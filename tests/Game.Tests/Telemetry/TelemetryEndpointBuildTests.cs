/*
 * Checks the telemetry address in two ways. One test reads the compiled
 * `GameInfo.TelemetryEndpoint` and expects it empty, and the other runs the
 * `CheckTelemetryEndpoint` target through `dotnet msbuild` with sample addresses. `GameProject`
 * finds the project for that run, and the exit code and printed text give the verdict.
 */
using System.Diagnostics;

namespace PicturePuzzle.Game.Tests.Telemetry;

/// <summary>The collector's address as a build setting: empty by default, else an http or https address.</summary>
[Collection("build checks")]
public class TelemetryEndpointBuildTests
{
    private static string GameProject()
    {
        // Climbs from the test's output folder towards the root, so the depth of the build folder
        // does not matter; `Parent` is null at the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "src", "Game", "Game.csproj");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("cannot find src/Game/Game.csproj above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_default_build_names_no_collector() => Assert.Equal("", GameInfo.TelemetryEndpoint);

    [Theory]
    [InlineData("https://collector.example:4318", true)]
    [InlineData("http://10.0.0.5:4318/otlp", true)]
    [InlineData("collector.example:4318", false)]
    [InlineData("ftp://collector.example/", false)]
    [InlineData("https://collector.example/?key=1", false)]
    public async Task The_build_accepts_an_http_or_https_address_and_refuses_anything_else_with_a_clear_error(string endpoint, bool accepted)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "msbuild", GameProject(), "-t:CheckTelemetryEndpoint", "-p:TelemetryEndpoint=" + endpoint, "-nologo", "-v:q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained before the wait: a child that fills an unread pipe blocks, and
        // would then never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120000), "msbuild did not finish");
        var text = await output + await errors;
        if (accepted) Assert.True(p.ExitCode == 0, text);
        else
        {
            Assert.NotEqual(0, p.ExitCode);
            Assert.Contains("TelemetryEndpoint must be empty or an http or https address", text);
            Assert.Contains(endpoint, text);
        }
    }
}
