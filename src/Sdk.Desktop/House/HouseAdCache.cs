using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Sdk.Desktop.House;

/// <summary>
/// The house adverts' files in the data folder, and the only code that touches them: the last
/// list that was served (list.json), when it was fetched (fetched.txt), and the pictures it
/// names, each kept under a name made from its address. The pictures are held to a total size;
/// past it the oldest written go first. Any thread; a file that cannot be read counts as absent,
/// and one that cannot be written is named in one error line and the adverts carry on without it.
/// </summary>
public sealed class HouseAdCache
{
    public const long DefaultCapBytes = 20L * 1024 * 1024;
    private const int MaxListBytes = 64 * 1024;
    private const string ListFile = "list.json";
    private const string FetchedFile = "fetched.txt";
    private const string PictureExtension = ".picture";

    private readonly object _gate = new();
    private readonly Action<string> _error;

    public HouseAdCache(string folder, long capBytes, Action<string> error)
    {
        Folder = folder;
        CapBytes = capBytes;
        _error = error;
    }

    public string Folder { get; }
    public long CapBytes { get; }

    /// <summary>The list as last served, or null.</summary>
    public string? ReadList()
    {
        var bytes = Read(ListFile, MaxListBytes);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>When the list was last fetched, or null.</summary>
    public DateTime? ReadFetched()
    {
        var bytes = Read(FetchedFile, 100);
        return bytes != null && DateTime.TryParse(Encoding.ASCII.GetString(bytes).Trim(), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }

    /// <summary>
    /// Keeps a served list (null: the server has none, so none is kept) and the time it was
    /// fetched; with no time (some of its pictures are still to come) the one before stays.
    /// </summary>
    public void WriteList(string? text, DateTime? fetchedUtc)
    {
        if (text is null) Delete(ListFile);
        else Write(ListFile, Encoding.UTF8.GetBytes(text));
        if (fetchedUtc is { } t) Write(FetchedFile, Encoding.ASCII.GetBytes(t.ToString("o", CultureInfo.InvariantCulture)));
    }

    public bool HasPicture(string url) => File.Exists(PicturePath(url));

    public byte[]? ReadPicture(string url, int maxBytes) => Read(NameOf(url), maxBytes);

    /// <summary>Drops the kept picture of <paramref name="url"/> (one its decoder refuses), so the next list fetches it again.</summary>
    public void DropPicture(string url) => Delete(NameOf(url));

    /// <summary>Keeps a picture, then drops the oldest pictures until the cache is within its size.</summary>
    public void WritePicture(string url, byte[] file)
    {
        if (!Write(NameOf(url), file)) return;
        Trim();
    }

    /// <summary>Drops the pictures of addresses not in <paramref name="keep"/>.</summary>
    public void Forget(IReadOnlySet<string> keep)
    {
        var names = keep.Select(NameOf).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Pictures())
            if (!names.Contains(f.Name)) Delete(f.Name);
    }

    private void Trim()
    {
        lock (_gate)
        {
            var files = Pictures().OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
            long total = 0;
            foreach (var f in files)
            {
                total += f.Length;
                if (total > CapBytes) Delete(f.Name);
            }
        }
    }

    private IEnumerable<FileInfo> Pictures()
    {
        try
        {
            return Directory.Exists(Folder) ? new DirectoryInfo(Folder).GetFiles("*" + PictureExtension) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private string PicturePath(string url) => Path.Combine(Folder, NameOf(url));

    private static string NameOf(string url) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 16)) + PictureExtension;

    // Through the game's one guarded reader and writer of data-folder files: regular files only,
    // size-capped reads, replaced in one rename.
    private byte[]? Read(string name, int maxBytes) => DataFile.Read(Path.Combine(Folder, name), maxBytes, _error);

    private bool Write(string name, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"house ads: cannot make {Folder}: {e.Message}");
            return false;
        }
        return DataFile.Write(Path.Combine(Folder, name), bytes, _error);
    }

    private void Delete(string name)
    {
        try
        {
            File.Delete(Path.Combine(Folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"house ads: cannot remove {Path.Combine(Folder, name)}: {e.Message}");
        }
    }
}
