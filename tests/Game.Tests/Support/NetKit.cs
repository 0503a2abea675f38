using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using PicturePuzzle.Engine;
using StbImageWriteSharp;

namespace PicturePuzzle.Game.Tests;

/// <summary>Pictures to serve, and frames run in real time while replies travel.</summary>
public static class NetKit
{
    /// <summary>A PNG of one flat colour.</summary>
    public static byte[] Png(int width, int height, Color32 c)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = c.R; rgba[i + 1] = c.G; rgba[i + 2] = c.B; rgba[i + 3] = c.A;
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// A small, well-formed PNG file whose header claims the given size: decoding it for real
    /// would need width × height × 4 bytes.
    /// </summary>
    public static byte[] PngClaiming(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>A PNG whose data inflates to <paramref name="inflated"/> bytes of zeros; see <see cref="PicturePuzzle.TestSupport.PngBombs.Inflating"/>.</summary>
    public static byte[] PngInflating(int width, int height, long inflated, string wrap = "zlib", bool finished = false, int interlace = 0) =>
        PicturePuzzle.TestSupport.PngBombs.Inflating(width, height, inflated, wrap, finished, interlace);

    private static void Chunk(Stream s, string type, byte[] data) => PicturePuzzle.TestSupport.PngBombs.Chunk(s, type, data);

    /// <summary>Runs frames, letting real time pass between them, until the condition holds.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames in real time for a while (to show that something does not happen).</summary>
    public static void RunFor(HeadlessHost host, double seconds) => RunUntil(host, () => false, seconds);
}
