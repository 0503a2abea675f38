/*
 * Keeps a running total that starts at zero, and both ways of adding to it finish by redrawing the
 * label.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>Holds <see cref="CoinManager"/>, a plain in-memory coin counter that nothing in the game calls.</summary>
public sealed class coinsManager : Component
{
    public sealed class CoinManager : Component
    {
        public Label coinsText;
        private int coins;

        public void AddCoins(int amount)
        {
            coins += amount;
            UpdateCoinsText();
        }

        public void LevelComplete()
        {
            coins += 50;
            UpdateCoinsText();
        }

        public void UpdateCoinsText()
        {
            // With no label the total still counts. The invariant culture keeps the number's form
            // independent of the system's language.
            if (coinsText != null) coinsText.text = Texts.Format("Coins", coins.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
