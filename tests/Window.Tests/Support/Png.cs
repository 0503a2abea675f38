using StbImageSharp;

namespace PicturePuzzle.Window.Tests;

/// <summary>Reads a screenshot and tells whether it shows anything.</summary>
public static class Png
{
    public static ImageResult Load(string path)
    {
        using var f = File.OpenRead(path);
        return ImageResult.FromStream(f, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>How many distinct colours (coarsely binned) the picture has; a blank window has one or two.</summary>
    public static int DistinctColours(ImageResult img)
    {
        var seen = new HashSet<int>();
        var d = img.Data;
        for (int i = 0; i < d.Length; i += 4 * 7)
            seen.Add((d[i] >> 4) << 8 | (d[i + 1] >> 4) << 4 | (d[i + 2] >> 4));
        return seen.Count;
    }

    /// <summary>The mean colour of a rectangle of the picture (window pixels).</summary>
    public static (double R, double G, double B) Mean(ImageResult img, int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int yy = Math.Max(0, y); yy < Math.Min(img.Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(img.Width, x + w); xx++)
            {
                int i = (yy * img.Width + xx) * 4;
                r += img.Data[i]; g += img.Data[i + 1]; b += img.Data[i + 2]; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }
}
