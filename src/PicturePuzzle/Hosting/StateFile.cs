using PicturePuzzle.Engine;

namespace PicturePuzzle.Hosting;

/// <summary>
/// The state file a host writes for outside tools. It is written only over a regular file (or
/// where nothing is yet): renaming over a device node would replace it. A failing write is
/// reported once, and once more when writing works again, not every half second.
/// </summary>
internal sealed class StateFile
{
    private readonly Action<string> _errorLine;
    private bool _failing;

    public StateFile(string path, Action<string> errorLine)
    {
        Path = System.IO.Path.GetFullPath(path);
        _errorLine = errorLine ?? throw new ArgumentNullException(nameof(errorLine));
    }

    public string Path { get; }

    /// <summary>Why the path cannot take a state file (one phrase), or null when it can.</summary>
    public static string? Refusal(string path) => FileKind.Of(System.IO.Path.GetFullPath(path)) switch
    {
        FileKindResult.Regular or FileKindResult.Missing => null,
        FileKindResult.Directory => "it is a folder",
        _ => "it is not a regular file (a device, a FIFO or a socket)",
    };

    /// <summary>Writes the world's state; never throws.</summary>
    public void Write(World world)
    {
        try
        {
            var refusal = Refusal(Path);
            if (refusal != null) throw new IOException(refusal);
            StateWriter.Write(world, Path);
            if (_failing)
            {
                _failing = false;
                _errorLine($"wrote the state file {Path} again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failing) return;
            _failing = true;
            _errorLine($"could not write the state file {Path}: {e.Message} (will retry)");
        }
    }
}
