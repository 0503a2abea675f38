/*
 * Checks that FitWithin shrinks a picture to a longest side, keeps its proportions and weighs
 * colour by alpha, using a generated two-halved picture.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Rendering;

public sealed class ImageFitTests
{
    private static ImageData Halves(int w, int h)
    {
        // Left half opaque red, right half fully transparent (with green that must not show).
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (x < w / 2) (rgba[i], rgba[i + 3]) = ((byte)255, (byte)255);
                else rgba[i + 1] = 255;
            }
        return new ImageData(w, h, rgba);
    }

    /// <summary>
    /// In the last case 3 rows shrink by ten to 0.3, which must be held at 1 rather than drop to an
    /// empty picture.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 100, 100, 50)]
    [InlineData(200, 400, 100, 50, 100)]
    [InlineData(1000, 3, 100, 100, 1)]
    public void A_picture_is_shrunk_to_fit_keeping_its_shape_and_transparent_pixels_lend_no_colour(int w, int h, int side, int fw, int fh)
    {
        var small = Halves(w, h).FitWithin(side);

        Assert.Equal((fw, fh), (small.Width, small.Height));
        // Index of the first pixel in the middle row; times 4 gives its byte offset.
        int middle = small.Height / 2 * small.Width;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, small.Rgba.AsSpan(middle * 4, 4).ToArray());
        // The pixel straddling the edge is half covered, and still red, never brownish.
        var edge = small.Rgba.AsSpan((middle + small.Width / 2) * 4, 4).ToArray();
        // Green exists only in fully transparent source pixels, so any here would mean they were
        // averaged in without regard to alpha.
        Assert.Equal(0, edge[1]);
    }

    [Fact]
    public void A_picture_that_fits_is_kept_as_it_is()
    {
        var image = Halves(64, 32);
        Assert.Same(image, image.FitWithin(64));
        // A side of 0 sets no limit: the same instance comes back.
        Assert.Same(image, image.FitWithin(0));
    }
}
