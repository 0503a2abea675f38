/*
 * Plays a level through its main actions, then reads the store's JSON file back and checks each
 * name and value kind against the key list. A second test checks that key names are case-sensitive
 * in the store, in the file and in the lookup.
 */
using System.Text.Json;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Progress;

/// <summary>Every key the game writes is one of the listed keys, with the listed type.</summary>
public class PrefKeysTests
{
    [Fact]
    public void A_played_level_writes_only_listed_keys_of_their_listed_type()
    {
        using var host = Start();
        host.Place("Sun");
        host.Place("Moon");
        host.RunFor(1.1f);
        host.Play().DoubleReward();
        GameTimer.Instance!.IncreaseTime();
        levelMAnager.LoadNextLevel();
        host.Step();
        // The file is read directly below, so pending values have to be written out first.
        host.Store.Flush();

        using var doc = JsonDocument.Parse(File.ReadAllText(host.Store.FilePath));
        var written = doc.RootElement.EnumerateObject().ToList();
        // Guards against a run that wrote next to nothing, where the loop would pass without
        // checking much.
        Assert.True(written.Count >= 13, string.Join(", ", written.Select(p => p.Name)));
        foreach (var p in written)
        {
            var key = PrefKeys.Find(p.Name);
            Assert.True(key != null, $"\"{p.Name}\" is not a listed key");
            var type = p.Value.ValueKind == JsonValueKind.Number ? PrefType.Int : PrefType.String;
            Assert.Equal(key!.Type, type);
        }
    }

    [Fact]
    public void Keys_that_differ_only_in_case_are_stored_apart()
    {
        using var host = GameHost.Create();
        Prefs.SetInt(PrefKeys.removeads, 1);
        // The key was never set under this spelling, so the default 0 comes back.
        Assert.Equal(0, Prefs.GetInt(PrefKeys.RemoveAds));
        host.Store.Flush();
        using var doc = JsonDocument.Parse(File.ReadAllText(host.Store.FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("removeads").GetInt32());
        Assert.False(doc.RootElement.TryGetProperty("RemoveAds", out _));
        Assert.Null(PrefKeys.Find("coins"));
    }
}
