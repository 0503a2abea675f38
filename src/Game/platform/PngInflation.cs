using System.Buffers.Binary;
using System.IO.Compression;

namespace PicturePuzzle.Game;

/// <summary>
/// How much a PNG's pixel data unpacks to, checked before it is decoded: the header's size says
/// exactly how many bytes of rows the image data must inflate to, and a stream that goes on past
/// that (a few megabytes of zeros can inflate to gigabytes) is stopped there, having held no more
/// than a small buffer at a time. The decoder takes a PNG only once this check has inflated all of
/// its data within that size, so a PNG the check cannot read (its header not first, a zlib header
/// or deflate data it cannot follow) is refused rather than left to the decoder.
/// </summary>
internal static class PngInflation
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Null when <paramref name="png"/> is not a PNG (the decoder judges other formats) or its data
    /// inflates, whole and undamaged, to no more than its header allows; otherwise why it is refused.
    /// </summary>
    public static string? Refusal(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        // The header must be the first chunk: a chunk before it (Apple's CgBI, say) makes the
        // decoder read the data in a way of its own.
        if (png.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(8)) != 13 || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return "picture's first chunk is not its header";
        long width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        long height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        if (png[26] != 0 || png[27] != 0 || RowBytes(width, height, png[24], png[25], png[28]) is not long allowed)
            return "picture header names no pixel layout it can read";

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
        if (ZlibHeaderProblem(data.GetBuffer().AsSpan(0, (int)data.Length)) is string problem) return problem;
        // The deflate data after the two header bytes, inflated here without the zlib reader's own
        // judgement of the header (it refuses a window size that the decoder takes).
        data.Position = 2;

        long total = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new DeflateStream(data, CompressionMode.Decompress);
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
            return "picture data is damaged";
        }
        // Data that ends before its rows do can never make the picture; a stream cut off inside a
        // block is one the decoder would go on reading past its end, growing its buffer without end.
        if (total < allowed) return $"picture data ends before the {width}x{height} pixels its header names";
        return null;
    }

    /// <summary>Why the two bytes before the deflate data are not a zlib header the decoder takes, or null.</summary>
    private static string? ZlibHeaderProblem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 2) return "picture has no image data";
        int cmf = data[0], flg = data[1];
        if ((cmf & 0x0F) != 8 || (cmf * 256 + flg) % 31 != 0 || (flg & 0x20) != 0)
            return "picture data is not a zlib stream";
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
