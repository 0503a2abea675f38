using System.Buffers.Binary;
using System.Text;

namespace PicturePuzzle.TestSupport;

/// <summary>PNG files whose image data inflates far past what their headers name.</summary>
public static class PngBombs
{
    /// <summary>
    /// A PNG whose header claims the given size (8-bit RGBA) and whose image data inflates to
    /// <paramref name="inflated"/> bytes of zeros, then goes on with damaged bytes (or, when
    /// <paramref name="finished"/>, ends as a stream should): a reader that stops where the
    /// header's size ends never reaches them. <paramref name="wrap"/> is how the deflate data is
    /// framed: "zlib" as usual, "zlib-32k" with a header naming a window too big for the zlib
    /// library, "cgbi" raw with an Apple CgBI chunk before the header, as iPhone files have.
    /// </summary>
    public static byte[] Inflating(int width, int height, long inflated, string wrap = "zlib", bool finished = false, int interlace = 0)
    {
        var data = new MemoryStream();
        byte[] deflate;
        using (var z = new System.IO.Compression.DeflateStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflated; left > 0; left -= zeros.Length)
                z.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
            // Flushed, the stream stops at a block boundary, without its last block.
            z.Flush();
            deflate = data.ToArray();
        }
        if (finished) deflate = data.ToArray();
        var idat = new MemoryStream();
        if (wrap != "cgbi")
        {
            int cmf = wrap == "zlib-32k" ? 0xF8 : 0x78;
            int flg = 0xC0 + (31 - (cmf * 256 + 0xC0) % 31) % 31;
            idat.Write([(byte)cmf, (byte)flg]);
        }
        idat.Write(deflate);
        if (!finished) idat.Write(Enumerable.Range(0, 64).Select(i => (byte)(0xFF - i)).ToArray());
        else if (wrap != "cgbi") idat.Write([0, 0, 0, 1]); // an Adler-32 the decoder does not check
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        if (wrap == "cgbi") Chunk(ms, "CgBI", [0x50, 0x00, 0x20, 0x06]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        ihdr[12] = (byte)interlace;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var part in new[] { a.ToArray(), b.ToArray() })
            foreach (var x in part)
            {
                c ^= x;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
