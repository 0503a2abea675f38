using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>
/// Turns level data into level templates: the picture's board with one outline (drop area) per
/// piece where it belongs, and the loose pieces waiting in the tray, with the level's controller.
/// Positions are relative to the level's root, which the gameplay scene puts on the picture's centre.
/// </summary>
public static class LevelBuilder
{
    public static readonly Color32 OutlineFill = new(255, 255, 255, 150);
    public static readonly Color32 OutlineStroke = new(59, 42, 32, 210);
    public const float OutlineWidth = 7;
    public const string GlowName = "Glow", HintName = "Hint", GhostName = "Ghost";
    public static readonly Color32 GlowColour = new(255, 214, 64, 230);
    public static readonly Color32 HintFill = new(255, 236, 150, 170);
    public static readonly Color32 HintStroke = new(255, 150, 30, 255);
    public const float GhostOpacity = 0.3f;

    /// <summary>Small, so a piece counts as over its area when its centre is.</summary>
    public const float TriggerRadius = 1;

    /// <summary>A piece let go with its centre this close to its place always snaps (small hands aim roughly).</summary>
    public const float Forgiveness = 80;
    /// <summary>How far from its place a piece's centre is caught: the promise above with room to spare.</summary>
    public const float CatchRadius = 90;
    /// <summary>How far a catch stays short of a neighbouring piece's place, so a piece let go there never snaps.</summary>
    public const float NeighbourMargin = 12;

    /// <summary>
    /// The radius of piece <paramref name="index"/>'s drop area: <see cref="CatchRadius"/>, except
    /// where another piece's place lies nearer; then the catch ends short of it, because a piece
    /// let go over another outline must never snap. It also ends at the edge of the board.
    /// </summary>
    public static float AreaRadius(IReadOnlyList<PieceData> pieces, int index)
    {
        float nearest = float.MaxValue;
        for (int j = 0; j < pieces.Count; j++)
            if (j != index) nearest = MathF.Min(nearest, Vector2.Distance(pieces[index].Center, pieces[j].Center));
        // Nor does a catch reach off the picture's board (into the banner strip below it, say).
        var c = pieces[index].Center;
        float half = GameplayLayout.BoardSize / 2;
        float toEdge = MathF.Min(half - MathF.Abs(c.X), half - MathF.Abs(c.Y));
        return MathF.Max(TriggerRadius, MathF.Min(MathF.Min(CatchRadius, toEdge), nearest - TriggerRadius - NeighbourMargin));
    }

    public static ObjectTemplate[] Templates(IReadOnlyList<LevelData> levels, int category)
    {
        var result = new ObjectTemplate[levels.Count];
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var shown = new LevelInfo.Facts(level.Name, CategoryTitle(category), i, levels.Count, level.Time);
            result[i] = Template(level, shown);
        }
        return result;
    }

    public static string CategoryTitle(int category) => PictureCategories.At(category)?.Name ?? "";

    public static ObjectTemplate Template(LevelData level, LevelInfo.Facts facts)
    {
        var outlines = level.Pieces.Select(p => p.Art.WithStyle(OutlineFill, OutlineStroke, OutlineWidth, silhouetteOnly: true)).ToArray();
        float reduction = TrayReduction(level.Pieces, level.ReductionFactor);
        var tray = TrayPositions(level.Pieces, reduction);
        var board = BoardArt(level.Background);
        var glows = level.Pieces.Select(p => p.Art.WithStyle(GlowColour, GlowColour, 10, silhouetteOnly: true)).ToArray();
        var hints = level.Pieces.Select(p => p.Art.WithStyle(HintFill, HintStroke, 12, silhouetteOnly: true)).ToArray();
        var picture = new VectorArt(level.Pieces.SelectMany(p => p.Art.Translated(p.Center).Layers).ToArray());
        string name = FormattableString.Invariant($"{facts.Category} {facts.Index + 1:00} {level.Name}");
        return new ObjectTemplate(name, () => Build(level, facts, reduction, outlines, tray, board, glows, hints, picture));
    }

    private static GameObject Build(LevelData level, LevelInfo.Facts facts, float reduction, VectorArt[] outlines, Vector2[] tray, VectorArt board,
        VectorArt[] glows, VectorArt[] hints, VectorArt picture)
    {
        var root = new GameObject(level.Name, null, active: false);

        var boardObj = new GameObject("Board", root.transform) { tag = "backGround" };
        boardObj.AddComponent<ShapeRenderer>(r => { r.art = board; r.sortingOrder = GameplayLayout.BoardOrder; });
        boardObj.AddComponent<BoxCollider2D>(c => c.size = new Vector2(GameplayLayout.BoardSize, GameplayLayout.BoardSize));

        var slotsRoot = new GameObject("Slots", root.transform);
        var piecesRoot = new GameObject("Pieces", root.transform);
        int n = level.Pieces.Count;
        var tiles = new Transform[n];
        var slots = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var piece = level.Pieces[i];
            var shape = piece.Art.Silhouette!.PathBounds;
            var size = new Vector2(shape.Width, shape.Height);

            var pieceObj = new GameObject("Piece " + piece.Name, piecesRoot.transform);
            pieceObj.transform.localPosition = new Vector3(tray[i], 0);
            pieceObj.AddComponent<ShapeRenderer>(r => { r.art = piece.Art; r.sortingOrder = GameplayLayout.LooseOrder; });
            pieceObj.AddComponent<BoxCollider2D>(c => { c.size = size; c.offset = shape.Center; });
            pieceObj.AddComponent<cccc>(c => c.reductionFactor = reduction);
            pieceObj.AddComponent<PieceLift>();

            var identity = new GameObject(piece.Name, pieceObj.transform);
            identity.AddComponent<CircleCollider2D>(c => { c.isTrigger = true; c.radius = TriggerRadius; });
            identity.AddComponent<dragScript>();

            // The glow of a piece lifted by a tap or the keys, behind the piece.
            var glowArt = glows[i];
            var glow = new GameObject(GlowName, pieceObj.transform, active: false);
            glow.transform.localScale = new Vector3(1.14f, 1.14f, 1);
            glow.AddComponent<ShapeRenderer>(r => { r.art = glowArt; r.sortingOrder = GameplayLayout.LooseOrder - 1; });

            var slot = new GameObject("Slot " + piece.Name, slotsRoot.transform) { tag = "DropArea" };
            slot.transform.localPosition = new Vector3(piece.Center, 0);
            var art = outlines[i];
            slot.AddComponent<ShapeRenderer>(r => { r.art = art; r.sortingOrder = GameplayLayout.OutlineOrder; });
            // A circle round the piece's place, not the outline's box: a big piece's box would take
            // a neighbour let go over it, a thin one's would hardly take its own.
            float catchRadius = AreaRadius(level.Pieces, i);
            slot.AddComponent<CircleCollider2D>(c => c.radius = catchRadius);
            slot.AddComponent<correctPieceSlot>(s => s.correctPiece = identity);

            // The gentle pulse of help after a few misses with this piece.
            var hintArt = hints[i];
            var hint = new GameObject(HintName, slot.transform, active: false);
            hint.AddComponent<ShapeRenderer>(r => { r.art = hintArt; r.sortingOrder = GameplayLayout.OutlineOrder + 1; });

            tiles[i] = pieceObj.transform;
            slots[i] = slot.transform;
        }

        // The finished picture, faint on the board, for a child who keeps missing.
        var ghost = new GameObject(GhostName, root.transform, active: false);
        ghost.AddComponent<ShapeRenderer>(r => { r.art = picture; r.sortingOrder = GameplayLayout.BoardOrder + 1; r.opacity = GhostOpacity; });

        root.AddComponent<LevelHandler>(h => { h.puzzleTiles = tiles; h.slots = slots; });
        root.AddComponent<LevelInfo>(i => i.facts = facts);
        return root;
    }

    private static VectorArt BoardArt(Color32 colour)
    {
        float s = GameplayLayout.BoardSize;
        var light = new Color32((byte)((colour.R + 255) / 2), (byte)((colour.G + 255) / 2), (byte)((colour.B + 255) / 2));
        return new VectorArt(new[]
        {
            new VectorLayer(SvgPath.RoundedRect(-s / 2 + 10, -s / 2 - 14, s, s, 56), new Color32(40, 60, 90, 60)),
            new VectorLayer(SvgPath.RoundedRect(-s / 2, -s / 2, s, s, 56), colour, Palette.Ink, 8),
            new VectorLayer(SvgPath.RoundedRect(-s / 2 + 26, -s / 2 + 26, s - 52, s - 52, 40), new Color32(0, 0, 0, 0), light, 6),
        });
    }

    private const float TrayGap = 20;

    /// <summary>
    /// The tray size of a level's pieces: its own reduction factor when all its pieces fit the tray
    /// at it without touching, else the largest smaller one (in steps of 0.02, not below 0.2) that does.
    /// </summary>
    public static float TrayReduction(IReadOnlyList<PieceData> pieces, float wanted)
    {
        float k = MathF.Abs(wanted);
        while (k > 0.2f && !TrayFits(pieces, k)) k = MathF.Round(k - 0.02f, 2);
        return MathF.Max(0.2f, k);
    }

    private static bool TrayFits(IReadOnlyList<PieceData> pieces, float k)
    {
        var sizes = TraySizes(pieces, k);
        var (width, height) = TrayRoom();
        if (sizes.Any(s => s.X > width)) return false;
        var rows = TrayRows(sizes, width);
        return rows.Sum(r => r.Max(i => sizes[i].Y)) + TrayGap * (rows.Count - 1) <= height;
    }

    private static (float Width, float Height) TrayRoom()
    {
        var inner = GameplayLayout.Tray;
        float pad = GameplayLayout.TrayPadding;
        return (inner.Width - 2 * pad, inner.Height - 2 * pad);
    }

    private static Vector2[] TraySizes(IReadOnlyList<PieceData> pieces, float k) =>
        pieces.Select(p => new Vector2(p.Art.Bounds.Width, p.Art.Bounds.Height) * k).ToArray();

    /// <summary>Rows of pieces, tallest first, each row as many as its width holds.</summary>
    private static List<List<int>> TrayRows(Vector2[] sizes, float width)
    {
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].Y).ThenBy(i => i).ToArray();
        var rows = new List<List<int>>();
        float rowWidth = 0;
        foreach (var i in order)
        {
            if (rows.Count == 0 || rowWidth + TrayGap + sizes[i].X > width)
            {
                rows.Add(new List<int>());
                rowWidth = sizes[i].X;
            }
            else rowWidth += TrayGap + sizes[i].X;
            rows[^1].Add(i);
        }
        return rows;
    }

    /// <summary>
    /// Tray places for the pieces at their tray size, relative to the picture's centre: rows of
    /// pieces, tallest first, spread evenly over the tray so none touch.
    /// </summary>
    public static Vector2[] TrayPositions(IReadOnlyList<PieceData> pieces, float reductionFactor)
    {
        var inner = GameplayLayout.Tray;
        float pad = GameplayLayout.TrayPadding;
        var (width, height) = TrayRoom();
        float k = MathF.Abs(reductionFactor);
        var sizes = TraySizes(pieces, k);
        var rows = TrayRows(sizes, width);

        var result = new Vector2[pieces.Count];
        float totalHeight = rows.Sum(r => r.Max(i => sizes[i].Y));
        float gapY = MathF.Max(0, (height - totalHeight) / (rows.Count + 1));
        float top = inner.YMax - pad - gapY;
        foreach (var row in rows)
        {
            float rowHeight = row.Max(i => sizes[i].Y);
            float used = row.Sum(i => sizes[i].X);
            float gapX = MathF.Max(0, (width - used) / (row.Count + 1));
            float x = inner.X + pad + gapX;
            foreach (var i in row)
            {
                // Art bounds may sit off the piece's centre (a stroke, a detail): place the box, not the centre.
                var b = pieces[i].Art.Bounds;
                var boxCenter = new Vector2(x + sizes[i].X / 2, top - rowHeight / 2);
                var world = boxCenter - new Vector2(b.Center.X, b.Center.Y) * k;
                result[i] = world - GameplayLayout.PictureCenter;
                x += sizes[i].X + gapX;
            }
            top -= rowHeight + gapY;
        }
        return result;
    }
}
