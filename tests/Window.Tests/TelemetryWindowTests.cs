/*
 * Runs the real game once per consent answer with a local collector as its telemetry endpoint,
 * then compares the events in analytics.jsonl with what the collector received. The answer is
 * planted as consent.json before the start, and the checks wait for the process to end because
 * events may be flushed only on quitting.
 */
using PicturePuzzle.Game.Tests;

namespace PicturePuzzle.Window.Tests;

/// <summary>The game itself, run with --telemetry, against a loopback OTLP/HTTP receiver.</summary>
public class TelemetryWindowTests
{
    [SkippableTheory]
    [InlineData("consent", true)]
    [InlineData("do-not-consent", false)]
    [InlineData(null, false)]
    public void The_game_sends_its_events_to_the_collector_only_with_consent_and_flushes_them_as_it_quits(string? answer, bool arrives)
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var collector = new OtlpReceiver();
        var dir = WindowSession.NewDataDir();
        // A null answer writes no file, so the game starts with the question open, which must
        // count as no consent.
        if (answer != null)
            File.WriteAllText(Path.Combine(dir, "consent.json"), $"{{\"answer\":\"{answer}\",\"answeredUtc\":\"2026-05-06T07:08:09Z\"}}");
        using var s = WindowSession.Start(dir, "--telemetry", collector.Endpoint.ToString(), "--screenshot", Path.Combine(dir, "shot.png"), "--at", "3");
        var exit = s.WaitForExit(TimeSpan.FromSeconds(90));
        Assert.True(exit == 0, $"exit code {exit}\n{s.Output}");

        var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
        // Without this, an empty log would let the comparisons below pass while proving nothing.
        Assert.NotEmpty(events);
        if (!arrives)
        {
            // Refused events are still logged locally, but may be neither sent nor queued on disk.
            Assert.Equal(0, collector.Requests);
            Assert.False(File.Exists(Path.Combine(dir, "telemetry-queue.jsonl")));
            return;
        }
        // Every event the game wrote down also reached the collector, by the time it had quit.
        Assert.Equal(events.Length, collector.Records.Count);
        Assert.All(collector.Records, r => Assert.Equal("PicturePuzzle", r.Resource["service.name"]));
        Assert.DoesNotContain("telemetry:", s.Output);
    }
}
