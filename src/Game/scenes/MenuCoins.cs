using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Scenes;

/// <summary>Puts the coin wallet behind the menu's coin balance.</summary>
internal static class CoinDisplay
{
    public static Coins Attach(GameObject box, Label amount) =>
        box.AddComponent<Coins>(c => c.CoinsText = [amount]);
}
