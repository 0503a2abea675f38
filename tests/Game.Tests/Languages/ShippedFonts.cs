using PicturePuzzle.Engine.RaylibBackend;
using SkiaSharp;

namespace PicturePuzzle.Game.Tests.Languages;

/// <summary>The fonts shipped beside the program, read from the source tree, as the window uses them.</summary>
public static class ShippedFonts
{
    public static string Folder { get; } = FindFolder();

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var f = Path.Combine(dir.FullName, "src", "PicturePuzzle", "fonts");
            if (Directory.Exists(f)) return f;
        }
        throw new InvalidOperationException("no src/PicturePuzzle/fonts above " + AppContext.BaseDirectory);
    }

    public static SKTypeface Face(string file) =>
        SKTypeface.FromFile(Path.Combine(Folder, file)) ?? throw new InvalidOperationException("cannot read " + file);

    /// <summary>Comic Neue first, the shipped Cyrillic face behind it; the system is not asked.</summary>
    public static FontSet Set() => new(Face("ComicNeue-Bold.otf"), [Face("Andika-Bold.ttf")], askSystem: false);

    /// <summary>Comic Neue alone.</summary>
    public static FontSet ComicNeueOnly() => new(Face("ComicNeue-Bold.otf"), [], askSystem: false);
}
