namespace PicturePuzzle.Game;

public enum PrefType { Int, String }

/// <summary>One stored setting: its key (case-sensitive), its type, and the value a reader gets while it is absent.</summary>
public sealed record PrefKey(string Key, PrefType Type, string WhenAbsent, string Meaning);

/// <summary>
/// Every key the game keeps in the stored settings, as the constants every read and write uses,
/// with the values the game starts from; <see cref="All"/> lists them with their meaning.
/// </summary>
public static class PrefKeys
{
    public const string Coins = "Coins";
    public const string Category = "Category";
    public const string AnimalLevelNo = "AnimalLevelNo";
    public const string ThingsLevelNo = "ThingsLevelNo";
    public const string FoodLevelNo = "FoodLevelNo";
    public const string FruitLevelNo = "FruitLevelNo";
    public const string ShapesLevelNo = "ShapesLevelNo";
    public const string CarsLevelNo = "CarsLevelNo";
    public const string CurrentLevel = "CurrentLevel";
    public const string RewardTag = "RewardTag";
    public const string RewardCoins = "RewardCoins";
    public const string Mode = "Mode";
    /// <summary>How many pieces mode 1 cuts a picture into (see <see cref="PieceCounts"/>).</summary>
    public const string PieceCount = "PieceCount";
    public const string MusicValue = "MusicValue";
    public const string SoundValue = "SoundValue";
    /// <summary>The game-facing remove-ads flag (1 = removed).</summary>
    public const string removeads = "removeads";
    /// <summary>The ad package's own remove-ads flag (not 0 = removed).</summary>
    public const string RemoveAds = "RemoveAds";
    /// <summary>1 once the helping hand has shown the first picture ever played how a piece goes.</summary>
    public const string HandShown = "HandShown";

    /// <summary>A new wallet's balance.</summary>
    public const int CoinsAtStart = 50;
    /// <summary>"MusicValue" and "SoundValue": 1 plays (also while absent), 0 is muted.</summary>
    public const int SwitchOn = 1, SwitchOff = 0;
    /// <summary>The values of "RewardTag".</summary>
    public const string RewardFree = "Free", RewardDouble = "Double", RewardTime = "Time";

    /// <summary>Whether the music or sound switch under <paramref name="key"/> is off; absent means on.</summary>
    public static bool IsMuted(string key) => Prefs.GetInt(key, SwitchOn) == SwitchOff;

    public static readonly IReadOnlyList<PrefKey> All = new PrefKey[]
    {
        new("Coins", PrefType.Int, "0; set to 50 when the wallet is created", "the player's coin balance"),
        new("Category", PrefType.Int, "set to 0 on the gameplay scene's first frame", "0 Animals, 1 Things, 2 Food, 3 Fruit, 4 Shapes, 5 Cars"),
        new("AnimalLevelNo", PrefType.Int, "set to 0 on the gameplay scene's first frame", "index of the current Animals level"),
        new("ThingsLevelNo", PrefType.Int, "set to 0", "index of the current Things level"),
        new("FoodLevelNo", PrefType.Int, "set to 0", "index of the current Food level"),
        new("FruitLevelNo", PrefType.Int, "set to 0", "index of the current Fruit level"),
        new("ShapesLevelNo", PrefType.Int, "set to 0", "index of the current Shapes level"),
        new("CarsLevelNo", PrefType.Int, "set to 10", "index of the current Cars level"),
        new("CurrentLevel", PrefType.Int, "1", "level number of the scene-per-level loader levelMAnager"),
        new("RewardTag", PrefType.String, "\"\"", "what the next rewarded advertisement pays: \"Free\", \"Double\", \"Time\""),
        new("RewardCoins", PrefType.Int, "not read", "written as 0 together with the tag \"Time\""),
        new("Mode", PrefType.Int, "0", "the mode chosen in the main menu: 0 plays each picture as drawn, 1 cut into more pieces"),
        new("PieceCount", PrefType.Int, "6", "the number of pieces mode 1 cuts the next picture into: 6, 9 or 12"),
        new("MusicValue", PrefType.Int, "set to 1 when the sound switches are created", "1 music plays, 0 muted"),
        new("SoundValue", PrefType.Int, "set to 1 when the sound switches are created", "1 sound effects play, 0 muted"),
        new("removeads", PrefType.Int, "0", "1: the game-facing ad calls and cross-promotion tiles are off"),
        new("RemoveAds", PrefType.Int, "0", "not 0: the ad manager loads and shows no interstitials or banners"),
        new("SwitchScan", PrefType.Int, "0", "1: the focus ring steps by itself and Space chooses (grown-ups' corner)"),
        new("ScanPace", PrefType.Int, "2500", "milliseconds per step of switch scanning, 1000 to 4000 (grown-ups' corner)"),
        new("GameLanguage", PrefType.String, "absent: the system's language, else English", "the language chosen in the grown-ups' corner, as its code (\"de\", \"pt-BR\")"),
        new("HandShown", PrefType.Int, "0", "1: the helping hand has shown a first picture how a piece goes"),
    };

    public static PrefKey? Find(string key)
    {
        foreach (var k in All)
            if (string.Equals(k.Key, key, StringComparison.Ordinal)) return k;
        return null;
    }
}
