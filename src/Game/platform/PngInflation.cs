using System.Buffers.Binary;
using System.IO.Compression;

namespace PicturePuzzle.Game;

/// <summary>
/// How much a PNG's pixel data unpacks to, checked before it is decoded: the header's size says
/// exactly how many bytes of rows the image data must inflate to, and a stream that goes on past
/// that (a few megabytes of zeros can inflate to gigabytes) is stopped there, having held no more
/// than a small buffer at a time.
/// </summary>
internal static class PngInflation
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null when <paramref name="png"/> is not a PNG the check understands (the decoder judges it)
    /// or its data inflates to no more than its header allows; otherwise why it is refused.
    /// </summary>
    public static string? Refusal(byte[] png)
    {
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        if (!png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        long width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        long height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (RowBytes(width, height, png[24], png[25], png[28]) is not long allowed) return null;

        var data = new MemoryStream();
        for (int at = 8; at + 12 <= png.Length;)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            // The decoder makes room for a chunk by the length it names before reading it: a length
            // past the end of the file (550 MB named in 144 bytes) is that much memory for nothing.
            if (length > png.Length - at - 12) return "picture's chunks run past the end of its file";
            if (png.AsSpan(at + 4, 4).SequenceEqual("IDAT"u8)) data.Write(png, at + 8, (int)length);
            if (png.AsSpan(at + 4, 4).SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        data.Position = 0;

        long total = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                total += n;
                if (total > allowed)
                    return $"picture data inflates past the {width}x{height} pixels its header names";
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // Damaged data (zlib reports some damage as an error of its own, an IOException): the decoder
            // says so in its own words.
        }
        // Data that ends before its rows do can never make the picture; a stream cut off inside a
        // block is one the decoder would go on reading past its end, growing its buffer without end.
        if (total < allowed) return $"picture data ends before the {width}x{height} pixels its header names";
        return null;
    }

    /// <summary>The bytes of filtered rows a PNG of this header holds, or null for a header the check does not know.</summary>
    private static long? RowBytes(long width, long height, int depth, int colour, int interlace)
    {
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || width == 0 || height == 0) return null;
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (w * channels * depth + 7) / 8);
        if (interlace == 0) return Rows(width, height);
        if (interlace != 1) return null;
        // Adam7: seven passes, each a smaller image of its own rows.
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long sum = 0;
        for (int p = 0; p < passes.Length; p += 4)
            sum += Rows((width - passes[p] + passes[p + 2] - 1) / passes[p + 2], (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3]);
        return sum;
    }
}
