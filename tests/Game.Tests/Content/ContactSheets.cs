/*
 * Renders the whole level catalog into one JPEG per cut size, plus one of the pictures as drawn,
 * which is size 0. Each level gets a square cell in a grid; the canvas is moved and scaled so that
 * picture units can be drawn directly, and Draw paints the layers of each piece. Nothing is
 * asserted about the images, so a cut that misses its piece count is marked on the sheet and does
 * not fail the run.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using SkiaSharp;

namespace PicturePuzzle.Game.Tests.Content;

/// <summary>
/// Draws every shipped picture as drawn and cut at every size onto contact sheets, each piece
/// pulled a little away from the picture's centre so the cut shows. Runs when
/// PICTUREPUZZLE_CONTACT_SHEETS names a folder: the sheets are for people to look at.
/// </summary>
public class ContactSheets
{
    private const int Cell = 260, Columns = 10;
    private const float Spread = 0.07f;

    [SkippableFact]
    public void Draw_every_picture_at_every_size()
    {
        var folder = Environment.GetEnvironmentVariable("PICTUREPUZZLE_CONTACT_SHEETS");
        // Ends the test as skipped, not passed, when no folder is named; this needs the
        // SkippableFact attribute.
        Skip.If(string.IsNullOrEmpty(folder), "set PICTUREPUZZLE_CONTACT_SHEETS to a folder to draw the sheets");
        Directory.CreateDirectory(folder);
        var catalog = LevelLibrary.Load(LevelLibrary.DefaultFolder, _ => { });
        var levels = Enumerable.Range(0, LevelCatalog.Categories.Length).SelectMany(c => catalog[c]).ToList();
        foreach (var size in new[] { 0 }.Concat(PictureCutter.Sizes))
        {
            // Rounds up so a part-filled last row gets its space: 60 levels give 6 rows, 61 give
            // 7.
            int rows = (levels.Count + Columns - 1) / Columns;
            using var bitmap = new SKBitmap(Columns * Cell, rows * Cell);
            using var canvas = new SKCanvas(bitmap);
            // JPEG has no transparency, so the background must be painted.
            canvas.Clear(new SKColor(250, 246, 236));
            for (int i = 0; i < levels.Count; i++)
            {
                canvas.Save();
                // Puts the origin at the cell's centre. Level 23 is in column 3 of row 2, so its
                // centre is at pixel (910, 650).
                canvas.Translate(i % Columns * Cell + Cell / 2f, i / Columns * Cell + Cell / 2f);
                // The picture box is 800 units wide, so fitting 880 leaves 40 units free on each
                // side. Spreading moves a piece centre by at most 0.07 × 400 = 28 units along an
                // axis, which stays within that margin. The negative y scale turns the game's y-up
                // space into the canvas's y-down one.
                float k = Cell / 880f;
                canvas.Scale(k, -k);
                LevelData? level = levels[i];
                if (size > 0)
                {
                    level = PictureCutter.CutAtMost(levels[i], size);
                    // Fewer pieces than asked (a picture too slim): marked with a red corner.
                    if (level.Pieces.Count != size) level = null;
                }
                if (level is null)
                {
                    using var red = new SKPaint { Color = SKColors.Red, IsAntialias = true };
                    canvas.DrawCircle(-380, 380, 40, red);
                    // Cuts again because level was set to null to signal the shortfall; the
                    // picture is still drawn with the pieces it did get.
                    level = PictureCutter.CutAtMost(levels[i], size);
                }
                foreach (var piece in level.Pieces)
                {
                    // Scales the centre away from the picture's origin: a piece at x = 300 is
                    // drawn at 321. At size 0 the factor is 1 and the pieces stay put.
                    var at = piece.Center * (1 + (size > 0 ? Spread : 0));
                    foreach (var layer in piece.Art.Translated(at).Layers) Draw(canvas, layer);
                }
                canvas.Restore();
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Jpeg, 86);
            var name = size == 0 ? "cut-as-drawn.jpg" : $"cut-{size}.jpg";
            using var file = File.Create(Path.Combine(folder, name));
            data.SaveTo(file);
        }
    }

    private static void Draw(SKCanvas canvas, VectorLayer layer)
    {
        using var path = SKPath.ParseSvgPathData(layer.PathData);
        path.FillType = SKPathFillType.Winding;
        // The fill goes first so that the stroke, centred on the path, keeps its inner half
        // visible.
        if (layer.HasFill)
        {
            using var fill = new SKPaint { Color = Sk(layer.Fill), IsAntialias = true, Style = SKPaintStyle.Fill };
            canvas.DrawPath(path, fill);
        }
        if (layer.HasStroke)
        {
            using var stroke = new SKPaint { Color = Sk(layer.Stroke), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = layer.StrokeWidth, StrokeJoin = SKStrokeJoin.Round };
            canvas.DrawPath(path, stroke);
        }
    }

    private static SKColor Sk(Color32 c) => new(c.R, c.G, c.B, c.A);
}
