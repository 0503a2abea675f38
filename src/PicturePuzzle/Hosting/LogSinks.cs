using PicturePuzzle.Engine;

namespace PicturePuzzle.Hosting;

/// <summary>
/// Where a host's log lines go: the console (ordinary lines to standard output, error lines to
/// standard error) and the log file. A sink that cannot write, such as a full disk or a closed
/// pipe, is dropped with one line on the other; a log line never takes the game down.
/// Safe from any thread.
/// </summary>
internal sealed class LogSinks : IDisposable
{
    private readonly object _gate = new();
    private TextWriter? _out, _err, _file;
    private readonly string _fileName;

    public LogSinks(TextWriter? stdout, TextWriter? stderr, TextWriter? file, string fileName = "the log file")
    {
        _out = stdout;
        _err = stderr;
        _file = file;
        _fileName = fileName;
    }

    public bool ConsoleWorks { get { lock (_gate) return _out != null; } }
    public bool FileWorks { get { lock (_gate) return _file != null; } }

    public void Write(string line, bool isError)
    {
        lock (_gate)
        {
            if (_out != null && _err != null && !TryWrite(isError ? _err : _out, line, out var consoleFault))
            {
                _out = _err = null;
                if (_file != null) TryWrite(_file, $"log: the console cannot be written ({consoleFault}); logging to {_fileName} only", out _);
            }
            if (_file != null && !TryWrite(_file, line, out var fileFault))
            {
                Close(_file);
                _file = null;
                if (_err != null && !TryWrite(_err, $"log: {_fileName} cannot be written ({fileFault}); logging to the console only", out _))
                    _out = _err = null;
            }
        }
    }

    /// <summary>
    /// Opens a fresh log file at <paramref name="path"/>, first moving the last run's file to
    /// <paramref name="previous"/> (replacing the one before). A file that cannot be opened is
    /// said once on <paramref name="complaints"/> and gives null: the game plays without it.
    /// </summary>
    public static StreamWriter? OpenFileKeepingPrevious(string path, string previous, TextWriter? complaints)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, previous, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(complaints, $"could not keep the previous log as {previous}: {e.Message}");
        }
        // A FIFO, a device or a link out of the folder is set aside with one line, never written through.
        var stream = DataFile.OpenAppend(path, line => Say(complaints, "log: " + line));
        if (stream is null) return null;
        try
        {
            stream.SetLength(0);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream.Dispose();
            Say(complaints, $"could not open the log file {path}: {e.Message}");
            return null;
        }
    }

    private static void Say(TextWriter? w, string line)
    {
        if (w is null) return;
        try
        {
            w.WriteLine(line);
        }
        catch (IOException)
        {
            // Nowhere to say it; the game still plays.
        }
    }

    /// <summary>Closes the log file; what it could not take any more is given up quietly.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_file != null) Close(_file);
            _file = null;
        }
    }

    private static void Close(TextWriter w)
    {
        try
        {
            w.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // The same full disk; the lines are lost, the game is not.
        }
    }

    private static bool TryWrite(TextWriter w, string line, out string? fault)
    {
        try
        {
            w.WriteLine(line);
            w.Flush();
            fault = null;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            fault = e.Message;
            return false;
        }
    }
}
