using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>The level templates of the six categories, made once per process from the level files.</summary>
public static class GameplayLevels
{
    private static readonly Lazy<ObjectTemplate[][]> s_templates = new(() => TemplatesFor(LevelLibrary.Shared));
    private static int s_faultsReported;

    /// <summary>Makes the templates now if nobody has; safe on any thread.</summary>
    public static void Prepare() => _ = s_templates.Value;

    public static ObjectTemplate[][] Templates
    {
        get
        {
            var templates = s_templates.Value;
            // Files left out are told once, in the log of the world that first plays.
            if (Interlocked.Exchange(ref s_faultsReported, 1) == 0)
                foreach (var line in LevelLibrary.SharedFaults) World.Current.Log.Error(line);
            return templates;
        }
    }

    private static readonly object s_cutsLock = new();
    private static readonly List<(LevelData Level, int Pieces, Task<ObjectTemplate> Template)> s_cuts = new();
    // A picture and the next, each at a size or two: what a child moves between.
    private const int CutsKept = 6;

    /// <summary>
    /// The template of a picture of <paramref name="catalog"/> cut into <paramref name="pieces"/>
    /// (as many as it holds, see <see cref="PictureCutter.CutAtMost"/>), being made on a worker
    /// thread: the first ask starts the cut, later ones get the same; null when there is no such picture.
    /// </summary>
    public static Task<ObjectTemplate>? CutTemplate(LevelCatalog catalog, int category, int index, int pieces)
    {
        if ((uint)category >= (uint)LevelCatalog.Categories.Length) return null;
        var levels = catalog[category];
        if ((uint)index >= (uint)levels.Count) return null;
        var level = levels[index];
        lock (s_cutsLock)
        {
            foreach (var c in s_cuts)
                if (ReferenceEquals(c.Level, level) && c.Pieces == pieces) return c.Template;
            var facts = new LevelInfo.Facts(level.Name, LevelBuilder.CategoryTitle(category), index, levels.Count, level.Time);
            var task = Task.Run(() =>
            {
                var template = LevelBuilder.Template(PictureCutter.CutAtMost(level, pieces), facts);
                // The cut leaves megabytes of intermediate geometry behind: given back at once, while
                // the loader's bar is still up (the download's peak is 4 MB lower for it).
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                return template;
            });
            s_cuts.Add((level, pieces, task));
            if (s_cuts.Count > CutsKept) s_cuts.RemoveAt(0);
            return task;
        }
    }

    /// <summary>
    /// Starts the cut of the picture the gameplay scene is about to play, as the stored settings
    /// name it, when it is played in more pieces than drawn; null when there is nothing to wait for.
    /// </summary>
    public static Task<ObjectTemplate>? PrepareNext()
    {
        int pieces = PuzzleGrowth.PieceCount() ?? 0;
        if (pieces == 0 || PictureCategories.At(Prefs.GetInt(PrefKeys.Category)) is not { } c) return null;
        var catalog = LevelLibrary.Shared;
        int index = Prefs.GetInt(c.LevelKey, c.LevelWhenAbsent);
        // A finished category starts over at its first picture.
        return CutTemplate(catalog, c.Index, index == catalog[c.Index].Count ? 0 : index, pieces);
    }

    public static ObjectTemplate[][] TemplatesFor(LevelCatalog catalog)
    {
        var result = new ObjectTemplate[LevelCatalog.Categories.Length][];
        for (int c = 0; c < result.Length; c++) result[c] = LevelBuilder.Templates(catalog[c], c);
        return result;
    }
}
