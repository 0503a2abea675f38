using PicturePuzzle.Engine;
using PicturePuzzle.TestSupport;

namespace PicturePuzzle.Engine.Tests.Storage;

/// <summary>Settings files the fuzzer found ending the start (fuzz/corpus/settings/): each is read, what reads well is kept.</summary>
public sealed class SettingsFuzzFindingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("settings-fuzz-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    // A lone high surrogate spelled as the language: {"Coins": 120, "GameLanguage": "\ud800"}.
    [InlineData("lone-surrogate.json", 120)]
    // A lone low surrogate as a value, beside a good key.
    [InlineData("lone-low-surrogate.json", 120)]
    // Bytes that are not UTF-8 inside a string value.
    [InlineData("invalid-utf8-value.json", 120)]
    // Bytes that are not UTF-8 inside a key, after a byte order mark: the only key is dropped.
    [InlineData("invalid-utf8-key.json", 0)]
    public void A_file_the_fuzzer_found_harmful_keeps_every_key_that_reads_well(string input, int coins)
    {
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(path, FuzzCorpus.Read("settings", input));
        var errors = new List<string>();

        var store = new SettingsStore(path, errors.Add);

        Assert.Equal(coins, store.GetInt("Coins"));
        Assert.Contains(errors, e => e.Contains(path, StringComparison.Ordinal));
        store.Flush();
        errors.Clear();
        Assert.Equal(coins, new SettingsStore(path, errors.Add).GetInt("Coins"));
        Assert.Empty(errors);
    }
}
