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

    public static ObjectTemplate[][] TemplatesFor(LevelCatalog catalog)
    {
        var result = new ObjectTemplate[LevelCatalog.Categories.Length][];
        for (int c = 0; c < result.Length; c++) result[c] = LevelBuilder.Templates(catalog[c], c);
        return result;
    }
}
