using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>The level templates of the six categories, made once per process from the level files.</summary>
public static class GameplayLevels
{
    private static ObjectTemplate[][]? s_templates;
    private static readonly object Gate = new();

    public static ObjectTemplate[][] Templates
    {
        get
        {
            lock (Gate)
            {
                if (s_templates != null) return s_templates;
                var world = World.Current;
                var catalog = LevelLibrary.Load(LevelLibrary.DefaultFolder, line => world.Log.Error(line));
                return s_templates = TemplatesFor(catalog);
            }
        }
    }

    public static ObjectTemplate[][] TemplatesFor(LevelCatalog catalog)
    {
        var result = new ObjectTemplate[LevelCatalog.Categories.Length][];
        for (int c = 0; c < result.Length; c++) result[c] = LevelBuilder.Templates(catalog[c], c);
        return result;
    }
}
