using System.Buffers.Binary;
using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Build;

/// <summary>The game's icon as the files each desktop wants: PNGs, a Windows .ico and a macOS .icns.</summary>
internal static class IconFiles
{
    /// <summary>The sizes of the freedesktop icon theme that a launcher, a dock and a file manager pick from.</summary>
    public static readonly int[] PngSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    // Windows picks the nearest of these for title bars, the taskbar, Explorer's views and Alt-Tab.
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    // The PNG-carrying kinds of an .icns file and their pixel sizes (the @2x kinds reuse a bigger picture).
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("icp5", 32), ("ic11", 32), ("icp6", 64), ("ic12", 64),
        ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024),
    };

    private static readonly RectF Box = new(-AppIcon.Half, -AppIcon.Half, 2 * AppIcon.Half, 2 * AppIcon.Half);

    public static byte[] Png(int size) => ArtPicture.Png(AppIcon.Art(), Box, size);

    /// <summary>Writes icon-N.png for every size, PicturePuzzle.ico and PicturePuzzle.icns into the folder.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Get(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = Png(size);
        foreach (var size in PngSizes) File.WriteAllBytes(Path.Combine(folder, $"icon-{size}.png"), Get(size));
        File.WriteAllBytes(Path.Combine(folder, "PicturePuzzle.ico"), Ico(IcoSizes.Select(s => (s, Get(s)))));
        File.WriteAllBytes(Path.Combine(folder, "PicturePuzzle.icns"), Icns(IcnsEntries.Select(e => (e.Type, Get(e.Size)))));
    }

    /// <summary>
    /// An .ico file whose pictures are stored as PNG, which Windows reads for every size since Vista.
    /// Layout: a 6-byte header, a 16-byte directory entry per picture, then the pictures.
    /// </summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);          // reserved
        w.Write((ushort)1);          // 1 = icon
        w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            if (size < 1 || size > 256) throw new ArgumentOutOfRangeException(nameof(pictures), "an .ico picture is 1 to 256 pixels");
            w.Write((byte)(size == 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0);        // no palette
            w.Write((byte)0);        // reserved
            w.Write((ushort)1);      // colour planes
            w.Write((ushort)32);     // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An .icns file: "icns" and the total length, then each entry as type, length (header included) and data; big-endian.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        var list = entries.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in list)
        {
            if (type.Length != 4) throw new ArgumentException("an .icns type has four letters: " + type, nameof(entries));
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}
