using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// One picture category: its place in play order (the value of "Category"), its name (also its
/// level folder and its title on screen), the stored key of its current level number and the
/// number a reader gets while that key is absent, and its colour on cards and chips.
/// </summary>
public sealed record PictureCategory(int Index, string Name, string LevelKey, int LevelWhenAbsent, Color32 Colour)
{
    /// <summary>The folder of its level files under content/levels.</summary>
    public string Folder => Name;

    /// <summary>The category played after this one's last level; null for the last.</summary>
    public PictureCategory? Next => PictureCategories.At(Index + 1);
}

/// <summary>The six categories, in play order: the one table every category name comes from.</summary>
public static class PictureCategories
{
    public static readonly IReadOnlyList<PictureCategory> All =
    [
        new(0, "Animals", PrefKeys.AnimalLevelNo, 0, Palette.Orange),
        new(1, "Things", PrefKeys.ThingsLevelNo, 0, Palette.SkyDeep),
        new(2, "Food", PrefKeys.FoodLevelNo, 0, Palette.Red),
        new(3, "Fruit", PrefKeys.FruitLevelNo, 0, Palette.Green),
        new(4, "Shapes", PrefKeys.ShapesLevelNo, 0, Palette.Purple),
        // Cars starts at level 10 while its key is absent, as the game always has.
        new(5, "Cars", PrefKeys.CarsLevelNo, 10, Palette.Blue),
    ];

    public static int Count => All.Count;

    /// <summary>The category with this index, or null when there is none.</summary>
    public static PictureCategory? At(int index) => (uint)index < (uint)All.Count ? All[index] : null;

    /// <summary>The category with this name (its folder), or null.</summary>
    public static PictureCategory? Named(string name)
    {
        foreach (var c in All)
            if (string.Equals(c.Name, name, StringComparison.Ordinal)) return c;
        return null;
    }
}
