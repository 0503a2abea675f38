using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Scenes;

/// <summary>Drawings shared by the start, splash and menu scenes: the sky, the title, jigsaw pieces, category pictures.</summary>
public static class MenuArt
{
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>A jigsaw piece about 100 units across, knobs up and right.</summary>
    public static VectorArt Piece(Color32 color) => new(new[]
    {
        new VectorLayer(
            "M -40 -40 L 40 -40 L 40 -12 C 72 -28 72 28 40 12 L 40 40 L 12 40 C 28 72 -28 72 -12 40 L -40 40 Z",
            color, Palette.Ink, 6),
        new VectorLayer(SvgPath.Ellipse(-18, 16, 10, 7), new Color32(255, 255, 255, 110)),
    });

    /// <summary>The picture the two ways to play are shown with: the first Animals picture.</summary>
    private static LevelData? ModeLevel() => LevelLibrary.Shared[0] is { Count: > 0 } levels ? levels[0] : null;

    /// <summary>
    /// The first way to play, without words: a picture on its board in its own few big parts,
    /// drawn a little apart.
    /// </summary>
    public static VectorArt EasyMode() => ModeLevel() is { } level ? ModePicture(level, cut: false) : OldEasyMode();

    /// <summary>The second way to play, without words: the same picture on its board, cut into many pieces.</summary>
    public static VectorArt FunMode() => ModeLevel() is { } level ? ModePicture(level, cut: true) : OldFunMode();

    /// <summary>Half the board's side, in the icon's units (the icons of the mode cards are about 150 across).</summary>
    private const float ModeBoard = 72;

    private static VectorArt ModePicture(LevelData level, bool cut)
    {
        var parts = level.Pieces.Select(p => p.Art.Translated(p.Center)).ToList();
        var whole = new VectorArt(parts.SelectMany(a => a.Layers).ToArray()).Bounds;
        var centre = new Vector2(whole.X + whole.Width / 2, whole.Y + whole.Height / 2);
        float k = (cut ? 124 : 88) / MathF.Max(1, MathF.Max(whole.Width, whole.Height));
        var c = level.Background;
        var board = new Color32((byte)((c.R + 255) / 2), (byte)((c.G + 255) / 2), (byte)((c.B + 255) / 2));
        float s = ModeBoard;
        var layers = new List<VectorLayer>
        {
            new(SvgPath.RoundedRect(-s, -s, 2 * s, 2 * s, 14), board, Palette.Ink, 5),
        };
        foreach (var part in parts)
        {
            var b = part.Bounds;
            // Each part moved out from the middle: the few big parts stand apart.
            var away = cut ? Vector2.Zero : (new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2) - centre) * 0.42f;
            // Outlines shrink with the picture: at the board's width they would swallow a tail whole.
            layers.AddRange(part.Transformed(Matrix3x2.CreateTranslation(-centre + away) * Matrix3x2.CreateScale(k)).Layers
                .Select(l => l.WithStyle(l.Fill, l.Stroke, l.StrokeWidth * k)));
        }
        if (cut)
        {
            // Jigsaw cuts across the whole board, a knob on every edge: twelve pieces, a pale
            // gap with a dark line along it, as the picture is played.
            var cuts = new System.Text.StringBuilder();
            const int cols = 4, rows = 3;
            float w = 2 * s / cols, h = 2 * s / rows, knob = 7;
            for (int i = 1; i < cols; i++)
            {
                float x = -s + w * i;
                cuts.Append(FormattableString.Invariant($"M {x} {-s + 3} "));
                for (int j = 0; j < rows; j++)
                {
                    float y0 = -s + h * j, mid = y0 + h / 2, side = (i + j) % 2 == 0 ? 1 : -1;
                    cuts.Append(FormattableString.Invariant(
                        $"L {x} {mid - knob} C {x + side * 2.2f * knob} {mid - 1.6f * knob} {x + side * 2.2f * knob} {mid + 1.6f * knob} {x} {mid + knob} "));
                }
                cuts.Append(FormattableString.Invariant($"L {x} {s - 3} "));
            }
            for (int j = 1; j < rows; j++)
            {
                float y = -s + h * j;
                cuts.Append(FormattableString.Invariant($"M {-s + 3} {y} "));
                for (int i = 0; i < cols; i++)
                {
                    float x0 = -s + w * i, mid = x0 + w / 2, side = (i + j) % 2 == 0 ? -1 : 1;
                    cuts.Append(FormattableString.Invariant(
                        $"L {mid - knob} {y} C {mid - 1.6f * knob} {y + side * 2.2f * knob} {mid + 1.6f * knob} {y + side * 2.2f * knob} {mid + knob} {y} "));
                }
                cuts.Append(FormattableString.Invariant($"L {s - 3} {y} "));
            }
            var path = cuts.ToString();
            layers.Add(new VectorLayer(path, Clear, board, 5));
            layers.Add(new VectorLayer(path, Clear, new Color32(59, 42, 32, 200), 1.6f));
        }
        return new VectorArt(layers);
    }

    /// <summary>Without a picture to show: one big piece going into the gap left for it.</summary>
    private static VectorArt OldEasyMode()
    {
        var gap = new VectorLayer(Piece(Palette.White).Layers[0].PathData, new Color32(255, 255, 255, 120), new Color32(59, 42, 32, 160), 5);
        var layers = new List<VectorLayer> { gap.Transformed(Matrix3x2.CreateTranslation(-22, -14)) };
        layers.AddRange(Piece(Palette.Sun).Transformed(Matrix3x2.CreateRotation(-0.3f) * Matrix3x2.CreateTranslation(18, 22)).Layers);
        return new VectorArt(layers);
    }

    /// <summary>Without a picture to show: many small pieces tumbling among stars.</summary>
    private static VectorArt OldFunMode()
    {
        var layers = new List<VectorLayer>();
        void Add(VectorArt a, float x, float y, float scale, float turn) =>
            layers.AddRange(a.Transformed(Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(x, y)).Layers);
        Add(Piece(Palette.Red), -34, -14, 0.6f, 0.4f);
        Add(Piece(Palette.Blue), 30, -22, 0.55f, -0.5f);
        Add(Piece(Palette.Pink), 0, 30, 0.6f, 0.15f);
        Add(Icons.Star, -44, 38, 0.35f, 0);
        Add(Icons.Star, 46, 34, 0.3f, 0.3f);
        return new VectorArt(layers);
    }

    /// <summary>The album's button: a sticker book with a star stuck on its cover.</summary>
    public static readonly VectorArt AlbumIcon = new(new[]
    {
        new VectorLayer(SvgPath.RoundedRect(-38, -44, 80, 88, 10), Palette.White, Palette.Ink, 6),
        new VectorLayer(SvgPath.RoundedRect(-44, -40, 80, 88, 10), Palette.Purple, Palette.Ink, 6),
        new VectorLayer("M -30 -40 L -30 48", Clear, new Color32(59, 42, 32, 120), 4),
        new VectorLayer(Icons.StarPath(2, 4, 26, 11), Palette.Sun, Palette.Ink, 4),
    });

    /// <summary>A small star for a finished picture on a category's card.</summary>
    public static readonly VectorArt StickerStar = new(new[]
    {
        new VectorLayer(Icons.StarPath(0, 0, 46, 20), Palette.Sun, Palette.Ink, 7),
    });

    /// <summary>A small grey star for a picture not finished yet.</summary>
    public static readonly VectorArt EmptyStar = new(new[]
    {
        new VectorLayer(Icons.StarPath(0, 0, 46, 20), new Color32(225, 222, 214), new Color32(165, 160, 150), 7),
    });

    /// <summary>A level's picture, its pieces put together and centred on the origin.</summary>
    public static VectorArt WholePicture(LevelData level)
    {
        var whole = new VectorArt(level.Pieces.SelectMany(p => p.Art.Translated(p.Center).Layers).ToArray());
        var b = whole.Bounds;
        return whole.Translated(-new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }

    /// <summary>A picture not finished yet, for the album: its parts as grey outlines.</summary>
    public static VectorArt GreyPicture(LevelData level)
    {
        var whole = new VectorArt(level.Pieces.SelectMany(p => p.Art.Translated(p.Center).Layers).ToArray()).Bounds;
        var shift = -new Vector2(whole.X + whole.Width / 2, whole.Y + whole.Height / 2);
        var layers = new List<VectorLayer>();
        foreach (var p in level.Pieces)
            layers.AddRange(p.Art.WithStyle(new Color32(232, 230, 224), new Color32(160, 156, 148), 6, silhouetteOnly: true)
                .Translated(p.Center + shift).Layers);
        return new VectorArt(layers);
    }

    /// <summary>The sun's rays, the part that turns.</summary>
    public static VectorArt SunRays() => new(new[]
    {
        new VectorLayer(Icons.StarPath(0, 0, 150, 95, 12), new Color32(255, 224, 102)),
    });

    /// <summary>The sun's smiling face, which stays upright while the rays turn behind it.</summary>
    public static VectorArt SunFace() => new(new[]
    {
        new VectorLayer(SvgPath.Circle(0, 0, 90), Palette.Sun, Palette.Ink, 6),
        new VectorLayer(SvgPath.Circle(-30, 20, 10), Palette.Ink),
        new VectorLayer(SvgPath.Circle(30, 20, 10), Palette.Ink),
        new VectorLayer("M -38 -20 Q 0 -55 38 -20", Clear, Palette.Ink, 8),
    });

    /// <summary>The sky with a hill, clouds and a smiling sun whose rays turn.</summary>
    public static void Backdrop(GameObject canvas, Color32 sky, Vector2? sunAt = null, float sunScale = 0.75f)
    {
        UiKit.Panel(canvas, "Sky", Vector2.Zero, new Vector2(1920, 1080), sky, 0, 0);
        UiKit.Picture(canvas, "Hills", ArtKit.Hills(-500, 260, 600, 40, 240, placedAt: -560), new Vector2(0, -560));
        UiKit.Picture(canvas, "Cloud1", ArtKit.Cloud(), new Vector2(-640, 330), 1.1f)
            .gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 12; a.period = 5; });
        UiKit.Picture(canvas, "Cloud2", ArtKit.Cloud(), new Vector2(420, 420), 0.8f)
            .gameObject.AddComponent<Animator>(a => { a.animation = LoopAnimation.Bob; a.amplitude = 10; a.period = 6; });
        // Only the rays turn: a turning face would soon smile upside down.
        var sun = UiKit.Node(canvas, "Sun", sunAt ?? new Vector2(780, 400), new Vector2(300, 300) * sunScale);
        UiKit.Picture(sun, "Rays", SunRays(), Vector2.Zero, sunScale)
            .gameObject.AddComponent<rotationUI>(r => r.rotation = new Vector3(0, 0, 20));
        UiKit.Picture(sun, "Face", SunFace(), Vector2.Zero, sunScale);
    }

    /// <summary>"Picture" over "Puzzle" in two bright colours.</summary>
    public static GameObject Title(GameObject parent, Vector2 pos, float size)
    {
        var node = UiKit.Node(parent, "Title", pos, new Vector2(size * 8, size * 2.3f));
        UiKit.Text(node, "Picture", "Picture", new Vector2(0, size * 0.55f), size, new Vector2(size * 8, size * 1.3f), Palette.Sun);
        UiKit.Text(node, "Puzzle", "Puzzle", new Vector2(0, -size * 0.55f), size, new Vector2(size * 8, size * 1.3f), Palette.Pink);
        return node;
    }

    /// <summary>A jigsaw piece that floats gently.</summary>
    public static GameObject FloatingPiece(GameObject parent, string name, Vector2 pos, Color32 color, float scale, float tilt)
    {
        var p = UiKit.Picture(parent, name, Piece(color), pos, scale).gameObject;
        p.transform.localEulerAngles = new Vector3(0, 0, tilt);
        p.AddComponent<Animator>(a => { a.animation = LoopAnimation.Wiggle; a.amplitude = 8; a.period = 2.4f + scale; });
        return p;
    }

    /// <summary>
    /// The first picture of a category, its pieces put together and centred on the origin, or null
    /// when the category has no level.
    /// </summary>
    public static VectorArt? CategoryPicture(int category)
    {
        var levels = LevelLibrary.Shared[category];
        if (levels.Count == 0) return null;
        var layers = new List<VectorLayer>();
        foreach (var piece in levels[0].Pieces)
            layers.AddRange(piece.Art.Translated(piece.Center).Layers);
        if (layers.Count == 0) return null;
        var whole = new VectorArt(layers);
        var b = whole.Bounds;
        return whole.Translated(-new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
    }
}
