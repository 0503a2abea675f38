using System.Diagnostics;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Storage;

/// <summary>
/// Kills a process that saves settings non-stop (StoreStress) at random moments and checks that
/// every kill leaves a whole, self-consistent file that has lost no save made before it.
/// </summary>
[Collection("killed writer")]
public sealed class SettingsStoreKillTests : IDisposable
{
    private const int Kills = 100;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("settings-kill-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Killing_the_writer_at_any_moment_leaves_a_whole_file_and_loses_nothing()
    {
        var path = Path.Combine(folder, "settings.json");
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var errorLines = new List<string>();
        var last = 0;

        for (var kill = 1; kill <= Kills; kill++)
        {
            var where = $"kill {kill} of {Kills}, seed {seed}";
            using (var writer = StartWriter(path, errorLines))
            {
                Thread.Sleep(random.Next(2, 40));
                writer.Kill();
                writer.WaitForExit();
            }

            // Each run has saved at least once before it is killed, so the file must be ahead of the last one.
            var counter = ReadWhole(path, where);
            Assert.True(counter > last, $"{where}: the counter went from {last} to {counter}");
            last = counter;
        }

        lock (errorLines)
            Assert.Empty(errorLines);
        Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
    }

    /// <summary>The counter in the file, after checking the file is one whole save.</summary>
    private static int ReadWhole(string path, string where)
    {
        Assert.True(File.Exists(path), $"{where}: no settings file");
        var text = File.ReadAllText(path);
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var counter = root.GetProperty(StressPayload.CounterKey).GetInt32();
            Assert.True(StressPayload.TextFor(counter) == root.GetProperty(StressPayload.TextKey).GetString(),
                $"{where}: the text does not belong to counter {counter}");
            return counter;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Assert.Fail($"{where}: the file is not one whole save ({e.Message}):\n{text[..Math.Min(text.Length, 300)]}");
            return 0;
        }
    }

    /// <summary>Starts StoreStress on <paramref name="path"/> and returns once it has saved for the first time.</summary>
    private static Process StartWriter(string path, List<string> errorLines)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(StressDll());
        start.ArgumentList.Add(path);

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                lock (errorLines)
                    errorLines.Add(e.Data);
        };
        process.BeginErrorReadLine();

        var ready = process.StandardOutput.ReadLineAsync();
        if (!ready.Wait(StartTimeout) || ready.Result != "saving")
        {
            process.Kill();
            lock (errorLines)
                Assert.Fail($"StoreStress did not start: {ready.Status} {string.Join("\n", errorLines)}");
        }
        return process;
    }

    // StoreStress is referenced by this project, so its dll and runtimeconfig sit next to the tests.
    private static string StressDll()
    {
        var dll = typeof(StressPayload).Assembly.Location;
        Assert.True(File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), $"no runtimeconfig beside {dll}");
        return dll;
    }

    // `dotnet test` names the host it runs under; outside it, the one on PATH.
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
