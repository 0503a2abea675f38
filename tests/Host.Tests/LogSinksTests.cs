/*
 * Drives the log sinks with writers that fail after a chosen number of lines, and the log file
 * rotation with real files in a temporary folder. A sink that fails is dropped, the loss is told
 * once through the sink still working, and later lines go on there. The tests compare whole
 * outputs, so a repeated complaint or a lost line shows up. Carriage returns are stripped first to
 * make the comparison independent of the platform's line ending.
 */
using System.Text;
using PicturePuzzle.Engine;
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public class LogSinksTests
{
    /// <summary>A writer on a full disk or a closed pipe: it takes <see cref="Room"/> lines, then fails.</summary>
    private sealed class Failing(int room) : TextWriter
    {
        /// <summary>
        /// Zero means full but not yet refused; the first refused line takes it below zero, and
        /// from then on Flush fails too.
        /// </summary>
        public int Room = room;
        public readonly List<string> Lines = new();
        public override Encoding Encoding => Encoding.UTF8;
        public override void WriteLine(string? value)
        {
            // With room for 1, the first line sees 1 and is kept, the second sees 0 and throws.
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

        // The first line uses up the file's room and the second makes it fail. The third is an
        // error and goes to the error writer, so it is missing from the normal output checked
        // below.
        log.Line("one");
        log.Line("two");
        log.Error("three");
        log.Line("four");

        Assert.Equal(new[] { "one" }, file.Lines);
        Assert.False(sinks.FileWorks);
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
        // Three lines for two writes: the complaint comes before the line that met the failure,
        // and the second write adds no other complaint.
        Assert.Equal(3, lines.Length);
        Assert.Contains("the console cannot be written", lines[0]);
        Assert.Equal(new[] { "one", "two" }, lines[1..]);

        // With both gone a line is simply lost.
        var none = new LogSinks(new Failing(0), new Failing(0), new Failing(0));
        none.Write("lost", true);
        none.Dispose();
    }

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_one_before_as_the_previous_log()
    {
        var dir = Directory.CreateTempSubdirectory("log-").FullName;
        try
        {
            var log = Path.Combine(dir, "game.log");
            var prev = Path.Combine(dir, "game.prev.log");
            foreach (var run in new[] { "first", "second", "third" })
            {
                // The writer is closed at the end of each pass, before the next run moves the log
                // aside. After three runs the log holds the third, the previous log the second,
                // and the first is gone.
                using var w = LogSinks.OpenFileKeepingPrevious(log, prev, null)!;
                w.WriteLine(run);
            }
            Assert.Equal("third", File.ReadAllText(log).Trim());
            Assert.Equal("second", File.ReadAllText(prev).Trim());

            // A log that cannot be opened is said once, and the game goes on without it.
            var complaints = new StringWriter();
            // The parent folder does not exist, so opening fails: the result is null and the
            // complaint goes to the given writer.
            Assert.Null(LogSinks.OpenFileKeepingPrevious(Path.Combine(dir, "missing", "game.log"), Path.Combine(dir, "missing", "game.prev.log"), complaints));
            Assert.Single(complaints.ToString().Trim().Split('\n'));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
