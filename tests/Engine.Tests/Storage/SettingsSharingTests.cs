using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Storage;

/// <summary>
/// Two versions of the game, one after the other, keep their progress in one settings file: what
/// one version stores and the other does not know must survive the other's saves.
/// </summary>
public sealed class SettingsSharingTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("settings-sharing-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Keys_another_version_wrote_survive_this_versions_saves_untouched()
    {
        var path = Path.Combine(folder, "settings.json");
        var errors = new List<string>();
        var newer = new SettingsStore(path, errors.Add);
        newer.SetInt("Coins", 120);
        newer.SetInt("StickerBookPage", 7);
        newer.SetString("StickerBookOwned", "cat,dog,🦊");
        newer.Flush();

        var older = new SettingsStore(path, errors.Add);
        older.SetInt("Coins", older.GetInt("Coins") + 50);
        older.SetInt("Category", 3);
        older.Flush();

        var again = new SettingsStore(path, errors.Add);
        Assert.Equal(170, again.GetInt("Coins"));
        Assert.Equal(3, again.GetInt("Category"));
        Assert.Equal(7, again.GetInt("StickerBookPage"));
        Assert.Equal("cat,dog,🦊", again.GetString("StickerBookOwned"));
        Assert.Empty(errors);
        Assert.Equal(new[] { path }, Directory.GetFiles(folder));
    }
}
