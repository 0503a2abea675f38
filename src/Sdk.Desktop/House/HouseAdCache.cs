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
    private bool _folderFailed;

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

    /// <summary>Whether the picture of <paramref name="url"/> is kept: a regular file under its name (a link only while it stays in the folder).</summary>
    public bool HasPicture(string url)
    {
        var path = PicturePath(url);
        return FolderUsable() && FileKind.Of(path) == FileKindResult.Regular && !DataFile.LeadsOut(path);
    }

    /// <summary>
    /// <see cref="HasPicture"/>, and when something else stands under the picture's name (a
    /// folder, a FIFO, a device, a link out of the folder) it is set aside with one line, so the
    /// picture can be fetched and kept there again.
    /// </summary>
    public bool KeepsPicture(string url)
    {
        if (!FolderUsable()) return false;
        if (HasPicture(url)) return true;
        var path = PicturePath(url);
        var kind = FileKind.Of(path);
        bool link = new FileInfo(path).LinkTarget != null;
        if (kind == FileKindResult.Missing && !link) return false;
        string what = link ? "a link that does not lead to a picture file in the folder" :
            kind == FileKindResult.Directory ? "a folder" : "not a regular file";
        var aside = DataFile.SetAside(path);
        _error(aside is null
            ? $"house ads: '{path}' is {what} and could not be moved aside; the picture is not kept"
            : $"house ads: '{path}' is {what}; moved it to '{aside}' and fetching the picture again");
        return false;
    }

    public byte[]? ReadPicture(string url, int maxBytes) => FolderUsable() ? Read(NameOf(url), maxBytes) : null;

    /// <summary>Drops the kept picture of <paramref name="url"/> (one its decoder refuses), so the next list fetches it again.</summary>
    public void DropPicture(string url) => Delete(NameOf(url));

    /// <summary>Keeps a picture, then drops the oldest others until the cache is within its size.</summary>
    public void WritePicture(string url, byte[] file)
    {
        if (!Write(NameOf(url), file)) return;
        Trim(NameOf(url));
    }

    /// <summary>Drops the pictures of addresses not in <paramref name="keep"/>.</summary>
    public void Forget(IReadOnlySet<string> keep)
    {
        // Only ever in the game's own folder: never through a link to somebody else's.
        if (!FolderUsable()) return;
        var names = keep.Select(NameOf).ToHashSet(StringComparer.Ordinal);
        foreach (var f in Pictures())
            if (!names.Contains(f.Name)) Delete(f.Name);
    }

    // The picture just kept first, then the others newest first; each that no longer fits goes,
    // and what went no longer counts against the size.
    private void Trim(string kept)
    {
        lock (_gate)
        {
            if (!FolderUsable()) return;
            var files = Pictures().OrderByDescending(f => f.Name == kept).ThenByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
            long total = 0;
            foreach (var f in files)
            {
                if (total + f.Length > CapBytes) Delete(f.Name);
                else total += f.Length;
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

    /// <summary>The folder is the game's own: missing, or a folder that is not a link out of the data folder.</summary>
    private bool FolderUsable()
    {
        var kind = FileKind.Of(Folder);
        bool link = new FileInfo(Folder).LinkTarget != null;
        if (kind == FileKindResult.Missing) return !link;
        return kind == FileKindResult.Directory && !DataFile.LeadsOut(Folder);
    }

    /// <summary>
    /// Makes the folder when it is missing; anything else in its place (a file, a link out of the
    /// data folder) is set aside first. One line when that cannot be done, and no more attempts.
    /// </summary>
    private bool EnsureFolder()
    {
        lock (_gate)
        {
            if (_folderFailed) return false;
            var kind = FileKind.Of(Folder);
            bool link = new FileInfo(Folder).LinkTarget != null;
            if (kind == FileKindResult.Directory && !DataFile.LeadsOut(Folder)) return true;
            if (kind != FileKindResult.Missing || link)
            {
                string what = link ? "a link out of the data folder" : kind == FileKindResult.Directory ? "a folder" : "not a folder";
                var aside = DataFile.SetAside(Folder);
                if (aside is null)
                {
                    _folderFailed = true;
                    _error($"house ads: '{Folder}' is {what} and could not be moved aside; no picture is kept");
                    return false;
                }
                _error($"house ads: '{Folder}' is {what}; moved it to '{aside}'");
            }
            try
            {
                Directory.CreateDirectory(Folder);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _folderFailed = true;
                _error($"house ads: cannot make {Folder}: {e.Message}; no picture is kept");
                return false;
            }
        }
    }

    private string PicturePath(string url) => Path.Combine(Folder, NameOf(url));

    private static string NameOf(string url) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 16)) + PictureExtension;

    // Through the game's one guarded reader and writer of data-folder files: regular files only,
    // size-capped reads, replaced in one rename.
    private byte[]? Read(string name, int maxBytes) =>
        FolderUsable() ? DataFile.Read(Path.Combine(Folder, name), maxBytes, _error) : null;

    private bool Write(string name, byte[] bytes) =>
        EnsureFolder() && DataFile.Write(Path.Combine(Folder, name), bytes, _error);

    private void Delete(string name)
    {
        var path = Path.Combine(Folder, name);
        // Nothing there (a first start, no folder yet) is nothing to remove, not a fault.
        if (!FolderUsable() || (FileKind.Of(path) == FileKindResult.Missing && new FileInfo(path).LinkTarget is null)) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _error($"house ads: cannot remove {path}: {e.Message}");
        }
    }
}
