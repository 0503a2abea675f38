using System.Text;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Sdk.Desktop.Telemetry;

/// <summary>
/// The records waiting to be sent, oldest first, kept in one file in the data folder (one JSON
/// object a line) so they outlive a closed game or a collector that is away. At most
/// <see cref="CapBytes"/>: past it the oldest are dropped. Every change rewrites the file through a
/// temporary file and a rename. The caller serialises every call.
/// </summary>
internal sealed class TelemetryQueue
{
    public const string FileName = "telemetry-queue.jsonl";

    private readonly LinkedList<string> _lines = new();
    private readonly Action<string> _error;
    private long _bytes;
    private bool _broken;

    public TelemetryQueue(string dataFolder, long capBytes, Action<string> errorLine)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        CapBytes = Math.Max(4096, capBytes);
        _error = errorLine;
    }

    public string FilePath { get; }
    public long CapBytes { get; }
    public int Count => _lines.Count;
    public long Bytes => _bytes;

    /// <summary>Reads what an earlier run left; a torn last line (a crash mid-write) is skipped.</summary>
    public void Load()
    {
        var bytes = ReadFile();
        if (bytes is null) return;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
            if (TelemetryRecord.Parse(line) != null) Add(line);
        Trim();
    }

    /// <summary>Adds records at the end, drops the oldest past the cap, and stores the queue.</summary>
    public void Append(IEnumerable<string> lines)
    {
        bool any = false;
        foreach (var line in lines)
        {
            Add(line);
            any = true;
        }
        if (!any) return;
        Trim();
        Store();
    }

    /// <summary>The oldest records, up to <paramref name="max"/>, left in place.</summary>
    public List<string> Peek(int max)
    {
        var list = new List<string>(Math.Min(max, _lines.Count));
        foreach (var line in _lines)
        {
            if (list.Count == max) break;
            list.Add(line);
        }
        return list;
    }

    /// <summary>
    /// Removes the records of <paramref name="sent"/> (delivered) from the front, and stores the queue.
    /// Any the cap dropped meanwhile are simply gone already.
    /// </summary>
    public void RemoveDelivered(List<string> sent)
    {
        var delivered = new HashSet<string>(sent, ReferenceEqualityComparer.Instance);
        while (_lines.First != null && delivered.Contains(_lines.First.Value))
        {
            _bytes -= Size(_lines.First.Value);
            _lines.RemoveFirst();
        }
        Store();
    }

    /// <summary>Forgets every record, on the disk too.</summary>
    public void Clear()
    {
        _lines.Clear();
        _bytes = 0;
        DeleteFile();
    }

    private void Add(string line)
    {
        _lines.AddLast(line);
        _bytes += Size(line);
    }

    private void Trim()
    {
        while (_bytes > CapBytes && _lines.First != null)
        {
            _bytes -= Size(_lines.First.Value);
            _lines.RemoveFirst();
        }
    }

    private static long Size(string line) => Encoding.UTF8.GetByteCount(line) + 1;

    private void Store()
    {
        if (_lines.Count == 0)
        {
            DeleteFile();
            return;
        }
        var buffer = new MemoryStream((int)Math.Min(_bytes, CapBytes) + 16);
        foreach (var line in _lines)
        {
            buffer.Write(Encoding.UTF8.GetBytes(line));
            buffer.WriteByte((byte)'\n');
        }
        WriteFile(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    // The only places that touch the disk, through the data folder's guarded reader and writer:
    // a regular file only, no link out of the folder, at most twice the cap read; anything else is
    // set aside with one line and a new queue begun.

    private byte[]? ReadFile() =>
        DataFile.Read(FilePath, (int)Math.Min(int.MaxValue, CapBytes * 2), line => _error("telemetry: " + line));

    private void WriteFile(ReadOnlySpan<byte> bytes)
    {
        if (_broken) return;
        if (!DataFile.Write(FilePath, bytes, line => _error("telemetry: " + line + "; records wait in memory only")))
            _broken = true;
    }

    private void DeleteFile()
    {
        if (_broken) return;
        try
        {
            // Only the queue's own file, or a link standing in its place; never what a link names.
            if (FileKind.Of(FilePath) is FileKindResult.Regular || new FileInfo(FilePath).LinkTarget != null)
                File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _broken = true;
            _error($"telemetry: could not remove '{FilePath}': {e.Message}");
        }
    }
}
