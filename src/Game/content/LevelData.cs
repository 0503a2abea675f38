using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Content;

/// <summary>One loose piece of a picture and where it belongs.</summary>
public sealed class PieceData
{
    /// <summary>The identity by which a piece finds its outline; unique within its level, compared ordinally.</summary>
    public string Name { get; init; } = "";

    /// <summary>Centre of the silhouette's bounding box: design units, y up, relative to the picture's centre.</summary>
    public Vector2 Center { get; init; }

    /// <summary>The piece drawn around <see cref="Center"/>; layer 0 is the silhouette, the rest are details on it.</summary>
    public VectorArt Art { get; init; } = null!;
}

public sealed class LevelData
{
    /// <summary>One of <see cref="LevelCatalog.Categories"/>.</summary>
    public string Category { get; init; } = "";

    /// <summary>Position within its category's list, which is play order (from the file's NN prefix).</summary>
    public int Index { get; init; }

    public string Name { get; init; } = "";

    /// <summary>Seconds on the level clock.</summary>
    public float Time { get; init; }

    /// <summary>Scale of the pieces while they wait in the tray, in (0, 1].</summary>
    public float ReductionFactor { get; init; }

    public Color32 Background { get; init; }

    public IReadOnlyList<PieceData> Pieces { get; init; } = Array.Empty<PieceData>();

    /// <summary>Full path of the file the level came from, for messages.</summary>
    public string SourceFile { get; init; } = "";
}

/// <summary>The playable levels, per category, in play order.</summary>
public sealed class LevelCatalog
{
    /// <summary>The category folders, in play order (from <see cref="PictureCategories"/>).</summary>
    public static readonly string[] Categories = PictureCategories.All.Select(c => c.Folder).ToArray();

    private readonly IReadOnlyList<LevelData>[] _levels;

    public LevelCatalog(IReadOnlyList<IReadOnlyList<LevelData>> levelsPerCategory)
    {
        ArgumentNullException.ThrowIfNull(levelsPerCategory);
        if (levelsPerCategory.Count != Categories.Length)
            throw new ArgumentException(FormattableString.Invariant($"expected {Categories.Length} categories, got {levelsPerCategory.Count}"), nameof(levelsPerCategory));
        _levels = levelsPerCategory.ToArray();
    }

    public static LevelCatalog Empty() =>
        new(Categories.Select(_ => (IReadOnlyList<LevelData>)Array.Empty<LevelData>()).ToArray());

    /// <param name="category">0..5, in the order of <see cref="Categories"/>.</param>
    public IReadOnlyList<LevelData> this[int category] =>
        (uint)category < (uint)_levels.Length
            ? _levels[category]
            : throw new ArgumentOutOfRangeException(nameof(category), category, "no such category");

    public int LevelCount => _levels.Sum(l => l.Count);
}
