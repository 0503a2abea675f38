/*
 * Tests the level loader from two sides. ShippedLevelsTests loads the real levels and holds them
 * to rules of play, some stricter than the loader's own. LevelFileFaultsTests builds small JSON
 * files in a temporary folder with the Level, Piece, Square and Scribble helpers, loads them, and
 * checks both the catalog and the error lines. Files use an 800 × 800 space with y down, while
 * loaded pieces are centred on their own bounds in a y-up space whose origin is the picture's
 * centre.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;

namespace PicturePuzzle.Game.Tests.Content;

public class ShippedLevelsTests
{
    // The source tree when the tests run from a checkout, else the copy the game project puts beside the binaries.
    private static string ShippedFolder()
    {
        // Climbs from the binaries' folder to the drive root and takes the nearest parent that
        // holds the source levels, so edits to a level are tested without copying it first.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Game", "content", "levels");
            if (Directory.Exists(candidate)) return candidate;
        }
        return LevelLibrary.DefaultFolder;
    }

    [Fact]
    public void Every_shipped_level_loads_and_is_playable_by_a_small_child()
    {
        var errors = new List<string>();
        var catalog = LevelLibrary.Load(ShippedFolder(), errors.Add);

        // Must hold before the counts mean anything, since the loader leaves a broken file out and
        // reports it only through this callback.
        Assert.Empty(errors);
        for (int c = 0; c < LevelCatalog.Categories.Length; c++)
        {
            var levels = catalog[c];
            Assert.Equal(10, levels.Count);
            Assert.Equal(3, levels[0].Pieces.Count);                       // each category starts easy
            for (int i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                string where = $"{level.Category} {i:00} {level.Name}";
                Assert.Equal(LevelCatalog.Categories[c], level.Category);
                Assert.Equal(i, level.Index);
                Assert.InRange(level.Pieces.Count, 3, 6);
                // Equal counts are allowed: 3, 3, 4 passes and 4, 3 fails.
                if (i > 0) Assert.True(level.Pieces.Count >= levels[i - 1].Pieces.Count, $"{where}: fewer pieces than the level before");
                Assert.InRange(level.Time, 60, 120);
                // Tighter than the loader, which accepts anything from 0.2.
                Assert.InRange(level.ReductionFactor, 0.3f, 1f);
                Assert.Equal(level.Pieces.Count, level.Pieces.Select(p => p.Name).Distinct(StringComparer.Ordinal).Count());
                foreach (var piece in level.Pieces)
                {
                    // Layer 0 is the piece's silhouette. PathBounds measures the bare path without
                    // its stroke, so a thick outline cannot lift a thin shape over the 120 limit.
                    var shape = piece.Art.Layers[0].PathBounds;
                    Assert.True(shape.Width >= 120 && shape.Height >= 120, $"{where} {piece.Name}: {shape.Width} x {shape.Height}");
                    Assert.True(Vector2.Distance(shape.Center, Vector2.Zero) < 0.01f, $"{where} {piece.Name}: art not centred on the piece");
                    var placed = piece.Art.Bounds;
                    // Art coordinates are relative to the piece, so its centre is added to get
                    // picture coordinates, where the box runs from -400 to 400. A piece centred at
                    // x = 340 may reach 60 units to the right. The extra 0.01 absorbs float
                    // rounding.
                    Assert.True(placed.X + piece.Center.X >= -400.01f && placed.XMax + piece.Center.X <= 400.01f
                        && placed.Y + piece.Center.Y >= -400.01f && placed.YMax + piece.Center.Y <= 400.01f, $"{where} {piece.Name} leaves the picture box");
                    Assert.NotEmpty(piece.Art.Outline());
                    // Piece-to-outline snapping needs a fair share of the silhouette; a sliver would be unfindable.
                    Assert.True(Area(piece.Art.Outline()) > 120 * 120 / 4f, $"{where} {piece.Name} is a sliver");
                }
            }
        }
    }

    /// <summary>
    /// Shoelace formula over all contours. The signs are kept until the end, so a contour wound the
    /// other way, such as a hole, is subtracted, and the final Abs makes the overall direction
    /// irrelevant. A 10 × 10 square sums to 200 and gives 100.
    /// </summary>
    private static float Area(IReadOnlyList<Vector2[]> contours)
    {
        float sum = 0;
        foreach (var c in contours)
            for (int i = 0; i < c.Length; i++)
            {
                var a = c[i];
                // The modulo joins the last point back to the first, closing the contour.
                var b = c[(i + 1) % c.Length];
                sum += a.X * b.Y - b.X * a.Y;
            }
        return MathF.Abs(sum) / 2;
    }
}

public sealed class LevelFileFaultsTests : IDisposable
{
    /// <summary>
    /// The test class is constructed anew for each case, so each one gets its own folder. The path
    /// ends in content/levels because the error lines are expected to name files from there on.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pp-levels-" + Guid.NewGuid().ToString("N"), "content", "levels");

    public LevelFileFaultsTests()
    {
        // A missing category folder is itself reported, so all of them are made up front to keep
        // the error lists down to the fault under test.
        foreach (var c in LevelCatalog.Categories) Directory.CreateDirectory(Path.Combine(_root, c));
    }

    /// <summary>
    /// Goes up two levels, past levels and content, to remove the uniquely named folder and not
    /// just the part inside it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(_root))!, recursive: true);

    private const string Outline = "\"stroke\": \"#3B2A20\", \"width\": 6";

    // Three pieces drawn with each kind of shape the format offers, in the file's y-down 0..800 space.
    private static string Level(string? time = "90", string reduction = "0.6", string? pieces = null, string extra = "") =>
        "{ \"name\": \"Test\", " + (time == null ? "" : $"\"time\": {time}, ") + $"\"reductionFactor\": {reduction}, \"background\": \"#FFF4D6\", {extra}" +
        "\"pieces\": [" + (pieces ?? string.Join(", ", Piece("Square", $"\"rect\": [100, 100, 200, 200, 20], \"fill\": \"#F00\", {Outline}"),
                                                       Piece("Ball", $"\"circle\": [550, 250, 100], \"fill\": \"#00F\", {Outline}", "{ \"ellipse\": [550, 250, 20, 10], \"fill\": \"#FFF\" }"),
                                                       Piece("Roof", $"\"d\": \"M 100 700 L 400 400 l 300 300 Z\", \"fill\": \"#0F0\", {Outline}", "{ \"polygon\": [390, 460, 410, 460, 400, 440], \"fill\": \"#000\" }"))) + "] }";

    /// <summary>
    /// The silhouette is passed as bare properties and gets its braces here, while each detail must
    /// already be a complete layer object. The silhouette always comes first, as the loader treats
    /// layer 0 as the piece's shape.
    /// </summary>
    private static string Piece(string name, string silhouette, params string[] details) =>
        $"{{ \"name\": \"{name}\", \"layers\": [ {{ {silhouette} }}{string.Concat(details.Select(d => ", " + d))} ] }}";

    private static string Square(string name, float x, float y, float w, float h) => Piece(name, $"\"rect\": [{x}, {y}, {w}, {h}], \"fill\": \"#F00\"");

    // A zigzag silhouette of many straight commands inside a 150-unit box.
    private static string Scribble(string name, int points, float x) =>
        Piece(name, "\"polygon\": [" + string.Join(", ", Enumerable.Range(0, points).Select(i =>
            FormattableString.Invariant($"{x + 150f * i / points}, {(i % 2 == 0 ? 100 : 250)}"))) + "], \"fill\": \"#F00\"");

    private void Write(string category, string file, string json) => File.WriteAllText(Path.Combine(_root, category, file), json);

    /// <summary>
    /// Collects the error lines in a list so that tests can check their number as well as their
    /// text.
    /// </summary>
    private (LevelCatalog Catalog, List<string> Errors) Load()
    {
        var errors = new List<string>();
        return (LevelLibrary.Load(_root, errors.Add), errors);
    }

    [Fact]
    public void A_good_file_becomes_pieces_centred_on_their_own_bounds_with_y_up()
    {
        Write("Animals", "00-test.json", Level());
        var (catalog, errors) = Load();

        Assert.Empty(errors);
        var level = Assert.Single(catalog[0]);
        Assert.Equal(("Test", 90f, 0.6f, new Color32(0xFF, 0xF4, 0xD6)), (level.Name, level.Time, level.ReductionFactor, level.Background));
        Assert.Equal(new[] { "Square", "Ball", "Roof" }, level.Pieces.Select(p => p.Name));
        // The square spans 100..300 in the file, whose centre (200, 200) is (-200, +200) from the picture's centre once y points up.
        Assert.Equal(new Vector2(-200, 200), level.Pieces[0].Center);
        Assert.Equal(new RectF(-100, -100, 200, 200), level.Pieces[0].Art.Layers[0].PathBounds);
        // The circle's centre (550, 250) becomes (550 - 400, 400 - 250) = (150, 150).
        Assert.Equal(new Vector2(150, 150), level.Pieces[1].Center);
        // The roof spans y 400 to 700 in the file, so its centre is at 550; the detail spans 440
        // to 460 with its centre at 450. Flipped, it sits 100 above the piece's centre, and a
        // missing flip would give a negative value.
        var eye = level.Pieces[2].Art.Layers[1].PathBounds;   // near the roof's apex, which is up in game space
        Assert.True(eye.Center.Y > 0, $"detail at {eye.Center}");
    }

    [Theory]
    [InlineData("{ \"name\": \"Test\", ", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ \"name\": \"Test\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [ { \"name\": \"\\ud800\" } ] }", "piece 0")]
    [InlineData("{ \"name\": \"Test\", \"reductionFactor\": 0.5, \"pieces\": [] }", "has no \"time\"")]
    [InlineData("TIME:200", "\"time\" is 200 seconds, it must be from 60 to 120")]
    [InlineData("TIME:59.5", "\"time\" is 59.5 seconds")]
    [InlineData("TIME:59.999", "\"time\" is 59.999 seconds, it must be from 60 to 120")]
    [InlineData("RF:0", "\"reductionFactor\" is 0")]
    [InlineData("RF:1.2", "\"reductionFactor\" is 1.2")]
    [InlineData("RF:1e-45", "\"reductionFactor\" is 1e-45, it must be from 0.2 to 1")]
    [InlineData("RF:0.1999", "\"reductionFactor\" is 0.1999, it must be from 0.2 to 1")]
    [InlineData("RF:-0.0", "\"reductionFactor\" is -0.0, it must be from 0.2 to 1")]
    [InlineData("RF:0.19", "\"reductionFactor\" is 0.19, it must be from 0.2 to 1")]
    [InlineData("LAYERPATH", "piece \"Scribble\" layer 0 has 1201 path commands, at most 1000 allowed")]
    [InlineData("LEVELPATH", "the level has more than 3000 path commands (reached at piece \"S3\")")]
    [InlineData("HUGE", "the file is larger than 256 KB")]
    [InlineData("PIECES:2", "the level has 2 pieces, it must have 3 to 6")]
    [InlineData("PIECES:7", "the level has 7 pieces")]
    [InlineData("DUPLICATE", "two pieces are named \"A\"")]
    [InlineData("NARROW", "piece \"Thin\" is 90 units wide, at least 120 needed")]
    [InlineData("SHORT", "piece \"Flat\" is 100 units tall, at least 120 needed")]
    [InlineData("OUTSIDE", "inside the 800 × 800 box")]
    [InlineData("COLOUR", "\"#GG0000\" is not a colour")]
    [InlineData("PATH", "piece \"Broken\" layer 0: bad path data at position")]
    [InlineData("DETAIL", "piece \"A\" layer 1 reaches outside the piece's silhouette")]
    [InlineData("UNKNOWN", "unknown property \"widht\"")]
    [InlineData("NOFILL", "layer 0 is the silhouette and needs a fill")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": {} }", "\"pieces\" must be an array")]
    [InlineData("{ \"name\": \"T\", \"time\": \"90\", \"reductionFactor\": 0.5, \"pieces\": [] }", "\"time\" must be a number")]
    [InlineData("{ \"name\": \"T\", \"time\": 1e50, \"reductionFactor\": 0.5, \"pieces\": [] }", "\"time\" must be a number")]
    [InlineData("{ \"name\": null, \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [] }", "the level \"name\" must be a string")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [7] }", "piece 0 must be an object")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [{ \"name\": \"A\" }] }", "piece \"A\" has no \"layers\"")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [{ \"name\": \"A\", \"layers\": [{ \"polygon\": [1, \"2\"] }] }] }", "piece \"A\" layer 0 \"polygon\" must be a number")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"pieces\": [{ \"name\": \"A\", \"layers\": [{ \"rect\": 5 }] }] }", "piece \"A\" layer 0 \"rect\" must be an array of numbers")]
    [InlineData("{ \"name\": \"T\", \"time\": 90, \"reductionFactor\": 0.5, \"colour\": 1, \"pieces\": [] }", "the level has an unknown property \"colour\" (known: name, time, reductionFactor, background, pieces)")]
    public void A_broken_file_is_left_out_with_one_line_naming_it_and_the_fault(string broken, string fault)
    {
        // Adds two sound pieces after the faulty one, so that the level has the minimum of three
        // and the piece count is not a second fault.
        string Three(string first) => string.Join(", ", first, Square("B", 300, 300, 130, 130), Square("C", 500, 500, 130, 130));
        // Raw JSON falls through to the last arm, because its text before the first colon matches
        // no keyword. TIME and RF values are pasted in as text, so -0.0 and 1e-45 reach the file
        // exactly as written. With PIECES:7 the last square ends at 10 + 600 + 130 = 740, still
        // inside the box. A 1200-point polygon makes 1201 commands with its closing one. Four of
        // 801 each stay under the layer limit of 1000 but pass the level limit of 3000 at the
        // fourth, S3, with 3204.
        string json = broken.Split(':') switch
        {
            ["TIME", var t] => Level(time: t),
            ["RF", var r] => Level(reduction: r),
            ["PIECES", var n] => Level(pieces: string.Join(", ", Enumerable.Range(0, int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).Select(i => Square($"P{i}", 10 + 100 * i, 10, 130, 130)))),
            ["DUPLICATE"] => Level(pieces: string.Join(", ", Square("A", 0, 0, 130, 130), Square("B", 200, 0, 130, 130), Square("A", 400, 0, 130, 130))),
            ["NARROW"] => Level(pieces: Three(Square("Thin", 100, 100, 90, 200))),
            ["SHORT"] => Level(pieces: Three(Square("Flat", 100, 100, 200, 100))),
            ["OUTSIDE"] => Level(pieces: Three(Square("Far", 700, 100, 200, 200))),
            ["COLOUR"] => Level(pieces: Three(Piece("A", "\"rect\": [0, 0, 130, 130], \"fill\": \"#GG0000\""))),
            ["PATH"] => Level(pieces: Three(Piece("Broken", "\"d\": \"M 0 0 L 130 0 L 130\", \"fill\": \"#F00\""))),
            ["DETAIL"] => Level(pieces: Three(Piece("A", "\"rect\": [0, 0, 130, 130], \"fill\": \"#F00\"", "{ \"circle\": [200, 60, 10], \"fill\": \"#000\" }"))),
            ["UNKNOWN"] => Level(pieces: Three(Piece("A", "\"rect\": [0, 0, 130, 130], \"fill\": \"#F00\", \"stroke\": \"#000\", \"widht\": 6"))),
            ["NOFILL"] => Level(pieces: Three(Piece("A", "\"rect\": [0, 0, 130, 130], \"stroke\": \"#000\", \"width\": 6"))),
            ["LAYERPATH"] => Level(pieces: Three(Scribble("Scribble", 1200, 0))),
            ["LEVELPATH"] => Level(pieces: string.Join(", ", Enumerable.Range(0, 4).Select(i => Scribble($"S{i}", 800, 200 * i)))),
            ["HUGE"] => Level(extra: "\"name\": \"" + new string('x', 300 * 1024) + "\", ") ,
            _ => broken,
        };
        // Sound files on both sides of the broken one show that loading carries on after a fault.
        Write("Animals", "00-good.json", Level());
        Write("Animals", "01-bad.json", json);
        Write("Animals", "02-good.json", Level());

        var (catalog, errors) = Load();

        // One broken file gives exactly one line, however many things follow from the fault.
        var line = Assert.Single(errors);
        Assert.StartsWith("level file content/levels/Animals/01-bad.json: ", line);
        Assert.Contains(fault, line);
        Assert.DoesNotContain('\n', line);
        Assert.Equal(new[] { "00-good.json", "02-good.json" }, catalog[0].Select(l => Path.GetFileName(l.SourceFile)));
        // Index is the position among the levels that loaded, not the number in the file name:
        // 02-good.json gets 1 because 01-bad.json was left out.
        Assert.Equal(new[] { 0, 1 }, catalog[0].Select(l => l.Index));
    }

    [Fact]
    public void Files_are_played_by_their_number_and_badly_named_or_doubled_ones_are_reported()
    {
        // Written out of order, so the sequence checked below cannot come from the order of
        // creation.
        Write("Fruit", "10-ten.json", Level());
        Write("Fruit", "02-two.json", Level());
        Write("Fruit", "02-again.json", Level());
        Write("Fruit", "apple.json", Level());
        Write("Fruit", "notes.txt", "not a level");

        var (catalog, errors) = Load();

        // For a number used twice the first name in sorted order wins: 02-again.json comes before
        // 02-two.json although it was written later.
        Assert.Equal(new[] { "02-again.json", "10-ten.json" }, catalog[3].Select(l => Path.GetFileName(l.SourceFile)));
        // Only the doubled number and the unnumbered JSON file are reported; notes.txt is passed
        // over without a line.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("Fruit/02-two.json") && e.Contains("already taken by 02-again.json"));
        Assert.Contains(errors, e => e.Contains("Fruit/apple.json") && e.Contains("NN-picture.json"));
    }

    [Fact]
    public void A_missing_folder_gives_one_line_and_an_empty_catalog()
    {
        var errors = new List<string>();
        var catalog = LevelLibrary.Load(Path.Combine(_root, "nowhere"), errors.Add);

        // One line for the whole missing folder, not one per category.
        Assert.Single(errors);
        Assert.Equal(0, catalog.LevelCount);
        // Each category can still be indexed and gives an empty list, so callers need no null
        // check.
        Assert.All(Enumerable.Range(0, 6), c => Assert.Empty(catalog[c]));
    }

    [Fact]
    public void A_missing_category_folder_is_reported_and_the_others_still_load()
    {
        Directory.Delete(Path.Combine(_root, "Cars"));
        Write("Shapes", "00-test.json", Level());

        var (catalog, errors) = Load();

        // Single also shows that a category folder which exists but holds no files is not an
        // error, as the other categories apart from Shapes are empty here.
        Assert.Contains("Cars", Assert.Single(errors));
        Assert.Single(catalog[4]);
    }
}
