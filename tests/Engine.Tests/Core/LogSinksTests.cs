/*
 * Checks that LogSinks gives up on an output that fails, reports it once on one that still works,
 * and keeps taking lines. Failing outputs are played by a writer that throws once its room is used
 * up, and working ones by StringWriters whose text is compared afterwards. One test feeds the
 * sinks through EngineLog's LineWritten event, the other calls Write directly, with true marking
 * an error line.
 */
using System.Text;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests;

public class LogSinksTests
{
    /// <summary>A writer on a full disk or a closed pipe: it takes <see cref="Room"/> lines, then fails.</summary>
    private sealed class Failing(int room) : TextWriter
    {
        public int Room = room;
        public readonly List<string> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            // The refused line takes Room below zero, and only from then on does Flush fail too.
            // With room 1, "one" is stored and can be flushed, and "two" throws.
            if (Room-- <= 0) throw new IOException("No space left on device");
            Lines.Add(value ?? "");
        }
        public override void Flush() { if (Room < 0) throw new IOException("No space left on device"); }
    }

    [Fact]
    public void A_log_file_that_fills_up_is_dropped_with_one_line_on_the_console_and_logging_goes_on()
    {
        var outw = new StringWriter();
        var errw = new StringWriter();
        var file = new Failing(room: 1);
        using var sinks = new LogSinks(outw, errw, file, "game.log");
        var log = new EngineLog();
        log.LineWritten += sinks.Write;

        log.Line("one");
        log.Line("two");
        log.Error("three");
        log.Line("four");

        Assert.Equal(new[] { "one" }, file.Lines);
        Assert.False(sinks.FileWorks);
        // "two" is missing from the file but still reaches the console; "three" went to the error
        // writer. Dropping "\r" makes the text the same on every platform.
        Assert.Equal("one\ntwo\nfour\n", outw.ToString().Replace("\r", ""));
        var errors = errw.ToString().Replace("\r", "").TrimEnd('\n').Split('\n');
        Assert.Equal(2, errors.Length);
        Assert.Contains("game.log cannot be written", errors[0]);
        Assert.Equal("three", errors[1]);
    }

    [Fact]
    public void A_console_that_cannot_be_written_is_dropped_with_one_line_in_the_file_and_nothing_throws()
    {
        var outw = new Failing(room: 0);
        var errw = new Failing(room: 0);
        var file = new StringWriter();
        using var sinks = new LogSinks(outw, errw, file, "game.log");
        sinks.Write("one", false);
        sinks.Write("two", true);
        Assert.False(sinks.ConsoleWorks);
        var lines = file.ToString().Replace("\r", "").TrimEnd('\n').Split('\n');
        // Two lines written plus one notice: the error writer fails as well, yet adds no second
        // notice.
        Assert.Equal(3, lines.Length);
        Assert.Contains("the console cannot be written", lines[0]);
        Assert.Equal(new[] { "one", "two" }, lines[1..]);

        // With both gone a line is simply lost.
        var none = new LogSinks(new Failing(0), new Failing(0), new Failing(0));
        none.Write("lost", true);
        none.Dispose();
    }
}
