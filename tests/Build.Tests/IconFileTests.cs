/*
 * Reads back what the build tool writes. The ICO and ICNS bytes from IconFiles are walked by hand
 * with BinaryPrimitives, and each picture found at a stated offset is decoded with SkiaSharp, so
 * headers and contents must agree. The classes further down test the release command: which
 * arguments ReleaseOptions.Parse refuses or expands, and when Release.MitFromNuspec supplies a
 * licence text from a manifest written to a temporary folder.
 */
using System.Buffers.Binary;
using PicturePuzzle.Build;
using SkiaSharp;

namespace PicturePuzzle.Build.Tests;

/// <summary>The icon files a desktop reads: real pictures of the stated sizes, where each format says they are.</summary>
public class IconFileTests
{
    /// <summary>
    /// Looks at the signature before decoding, because SkiaSharp reads other image formats too and
    /// a successful decode alone would not prove a PNG. The caller owns the returned bitmap and
    /// disposes it.
    /// </summary>
    private static SKBitmap Decode(byte[] png)
    {
        Assert.True(png.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }), "not a PNG");
        return SKBitmap.Decode(png) ?? throw new Xunit.Sdk.XunitException("the PNG does not decode");
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_a_rounded_tile_with_a_picture_on_it_at_every_size(int size)
    {
        using var bmp = Decode(IconFiles.Png(size));
        Assert.Equal(size, bmp.Width);
        Assert.Equal(size, bmp.Height);
        // The rounded corners are see-through, the middle is solid, and it is a picture, not a blot.
        Assert.Equal(0, bmp.GetPixel(0, 0).Alpha);
        Assert.Equal(0, bmp.GetPixel(size - 1, size - 1).Alpha);
        Assert.Equal(255, bmp.GetPixel(size / 2, size / 2).Alpha);
        // The mask keeps the upper four bits of each channel, so near shades such as 0x12 and 0x1F
        // count as one colour and slight shading cannot reach eight by itself.
        var colours = new HashSet<uint>();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                colours.Add((uint)bmp.GetPixel(x, y) & 0xF0F0F0F0);
        Assert.True(colours.Count >= 8, $"only {colours.Count} colours at {size} px");
    }

    [Fact]
    public void The_ico_directory_points_at_one_picture_of_each_size()
    {
        var sizes = new[] { 16, 32, 256 };
        var ico = IconFiles.Ico(sizes.Select(s => (s, IconFiles.Png(s))));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(0)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The header takes 6 bytes and each directory entry 16, so with three sizes the first
        // picture must start at 6 + 48 = 54.
        int end = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A single byte cannot hold 256, so the format writes that size as 0; 16 and 32 stand
            // as themselves.
            int stated = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(sizes[i], stated);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            // Each picture must begin exactly where the one before it ended, in directory order,
            // without gap or overlap.
            Assert.Equal(end, offset);
            using var bmp = Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal(sizes[i], bmp.Width);
            end = offset + length;
        }
        // The last picture has to end with the file, so stray trailing bytes fail here.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_icns_file_chains_its_entries_to_the_stated_length_with_pictures_of_each_kinds_size()
    {
        var icns = IconFiles.Icns(IconFiles.IcnsEntries.Select(e => (e.Type, IconFiles.Png(e.Size))));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // The first entry follows the four-letter mark and the big-endian total length, 8 bytes
        // together.
        int at = 8;
        foreach (var (type, size) in IconFiles.IcnsEntries)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            // An entry's length includes its own 8-byte header, so the picture is length - 8 bytes
            // long and adding the whole length reaches the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            using var bmp = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(size, bmp.Width);
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }
}

/// <summary>The release command line refuses what it cannot build.</summary>
public class ReleaseOptionsTests
{
    [Theory]
    [InlineData("--rid", "linux-arm64")]
    [InlineData("--rid")]
    [InlineData("--out")]
    [InlineData("--trim")]
    public void A_bad_option_is_refused_with_the_reason(params string[] args)
    {
        Assert.Null(ReleaseOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Without_rids_every_platform_is_built_and_a_repeated_rid_once()
    {
        // The reason is discarded here; a refused command line would give null and fail the test
        // on reading Rids.
        Assert.Equal(ReleaseOptions.KnownRids, ReleaseOptions.Parse(Array.Empty<string>(), out _)!.Rids);
        Assert.Equal(new[] { "win-x64" }, ReleaseOptions.Parse(new[] { "--rid", "win-x64", "--rid", "win-x64" }, out _)!.Rids);
    }
}

/// <summary>A package that names only its licence in its manifest still ships with that licence's words.</summary>
public sealed class PackageLicenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share a folder, and Dispose
    /// removes it even after a failed assertion.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("pp-nuspec-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private void Nuspec(string license, string copyright) => File.WriteAllText(Path.Combine(folder, "some.package.nuspec"),
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <package xmlns="http://schemas.microsoft.com/packaging/2013/05/nuspec.xsd">
          <metadata><id>Some.Package</id><authors>Someone</authors>{copyright}<license type="expression">{license}</license></metadata>
        </package>
        """);

    [Fact]
    public void An_MIT_package_gets_the_MIT_text_under_its_own_copyright_line()
    {
        Nuspec("MIT", "<copyright>Copyright (c) 2024 Someone</copyright>");
        var text = Release.MitFromNuspec(folder, "Some.Package");
        Assert.NotNull(text);
        Assert.StartsWith("Copyright (c) 2024 Someone", text);
        Assert.Contains("Permission is hereby granted, free of charge", text);
    }

    [Theory]
    [InlineData("Apache-2.0")]
    [InlineData("MIT OR GPL-3.0-only")]
    public void Any_other_licence_needs_its_text_written_down(string license)
    {
        // The second case contains the word MIT but offers a choice, so finding MIT somewhere in
        // the expression is not enough to get the text.
        Nuspec(license, "");
        Assert.Null(Release.MitFromNuspec(folder, "Some.Package"));
    }
}
