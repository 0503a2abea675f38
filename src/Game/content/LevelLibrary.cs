using System.Text.RegularExpressions;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Finds the level files (levels/&lt;Category&gt;/&lt;NN&gt;-&lt;picture&gt;.json) and loads the good ones.
/// A bad file costs only its own level: it is reported in one line and the game goes on without it.
/// </summary>
public static partial class LevelLibrary
{
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    private static readonly Lazy<(LevelCatalog Catalog, string[] Faults)> s_shared = new(() =>
    {
        var faults = new List<string>();
        var catalog = Load(DefaultFolder, faults.Add);
        return (catalog, faults.ToArray());
    });

    /// <summary>
    /// The game's own levels, read from <see cref="DefaultFolder"/> once per process whoever asks
    /// first (the menu's category pictures, the gameplay scene, or the start-up warm-up on its
    /// own thread; a second asker waits for the first).
    /// </summary>
    public static LevelCatalog Shared => s_shared.Value.Catalog;

    /// <summary>One line per level file the shared catalogue left out, for whoever reports them.</summary>
    public static IReadOnlyList<string> SharedFaults => s_shared.Value.Faults;

    [GeneratedRegex(@"^(\d{2})-.+\.json$", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex FileNamePattern();

    /// <param name="errorLine">Receives one line per file left out (and per missing folder). Never null.</param>
    // Reading a level leaves a few hundred kilobytes of scraps: collected every couple of
    // megabytes, they are reused instead of the process growing by the runtime's whole
    // allowance for the young generation (sized to the CPU's cache) while the catalogue loads.
    private const long ScrapBytes = 2L << 20;
    [ThreadStatic] private static long t_scrapMark;

    private static void KeepYoungGenerationSmall()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now - t_scrapMark < ScrapBytes) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false);
        t_scrapMark = GC.GetAllocatedBytesForCurrentThread();
    }

    public static LevelCatalog Load(string levelsFolder, Action<string> errorLine)
    {
        ArgumentNullException.ThrowIfNull(errorLine);
        try
        {
            return LoadCore(levelsFolder, errorLine);
        }
        catch (Exception e)
        {
            // Only a failing file system gets here; a game with no levels still starts and can say so.
            errorLine($"level folder {levelsFolder}: cannot be read: {e.Message}");
            return LevelCatalog.Empty();
        }
    }

    private static LevelCatalog LoadCore(string levelsFolder, Action<string> errorLine)
    {
        if (string.IsNullOrEmpty(levelsFolder) || !Directory.Exists(levelsFolder))
        {
            errorLine($"level folder {levelsFolder} is missing: no levels loaded");
            return LevelCatalog.Empty();
        }

        var root = Path.GetFullPath(levelsFolder);
        // Messages show the path from the folder above "content", e.g. content/levels/Animals/03-dog.json.
        var shownFrom = Path.GetDirectoryName(Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))) ?? root;
        string Shown(string path) => Path.GetRelativePath(shownFrom, path).Replace('\\', '/');

        var perCategory = new IReadOnlyList<LevelData>[LevelCatalog.Categories.Length];
        for (int c = 0; c < LevelCatalog.Categories.Length; c++)
        {
            var category = LevelCatalog.Categories[c];
            var dir = Path.Combine(root, category);
            var levels = new List<LevelData>();
            perCategory[c] = levels;
            if (!Directory.Exists(dir))
            {
                errorLine($"level folder {Shown(dir)} is missing: no {category} levels");
                continue;
            }

            var files = new List<(int Number, string Path)>();
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            {
                var m = FileNamePattern().Match(Path.GetFileName(file));
                if (!m.Success)
                {
                    errorLine($"level file {Shown(file)}: name must look like NN-picture.json, NN being the play order 00..99");
                    continue;
                }
                files.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), file));
            }
            files.Sort((a, b) => a.Number != b.Number ? a.Number.CompareTo(b.Number) : string.CompareOrdinal(a.Path, b.Path));

            int? lastNumber = null;
            string? lastFile = null;
            foreach (var (number, file) in files)
            {
                KeepYoungGenerationSmall();
                if (number == lastNumber)
                {
                    errorLine(FormattableString.Invariant($"level file {Shown(file)}: number {number:00} is already taken by {Path.GetFileName(lastFile)}"));
                    continue;
                }
                lastNumber = number;
                lastFile = file;

                string? fault;
                LevelData? level;
                try
                {
                    var json = ReadCapped(file, LevelFileReader.MaxFileBytes);
                    if (json is null)
                    {
                        level = null;
                        fault = FormattableString.Invariant($"the file is larger than {LevelFileReader.MaxFileBytes / 1024} KB, at most {LevelFileReader.MaxFileBytes / 1024} KB allowed");
                    }
                    else level = LevelFileReader.Read(json, category, levels.Count, file, out fault);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    level = null;
                    fault = $"cannot be read: {e.Message}";
                }
                catch (Exception e)
                {
                    level = null;
                    fault = $"unexpected fault: {e.Message}";
                }

                if (level == null) errorLine($"level file {Shown(file)}: {fault}");
                else levels.Add(level);
            }
        }
        return new LevelCatalog(perCategory);
    }

    /// <summary>The file's bytes (UTF-8 as they are), or null when it holds more than <paramref name="maxBytes"/> bytes (read no further than that).</summary>
    private static byte[]? ReadCapped(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // One array the size of the file (a level is a few kilobytes).
        long length = stream.CanSeek ? stream.Length : maxBytes;
        if (length > maxBytes) return null;
        var buffer = new byte[(int)length];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total < buffer.Length) return buffer.AsSpan(0, total).ToArray();
        if (stream.ReadByte() < 0) return buffer;
        // It grew while being read (or cannot tell its length): the rest, still within the cap.
        using var all = new MemoryStream();
        all.Write(buffer, 0, total);
        int b;
        while ((b = stream.ReadByte()) >= 0)
        {
            if (all.Length >= maxBytes) return null;
            all.WriteByte((byte)b);
        }
        return all.ToArray();
    }
}
