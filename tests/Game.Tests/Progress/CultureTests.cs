/*
 * Checks that the coin label uses invariant digits. That shows something only while the current
 * culture writes numbers differently, so the first test guards the condition under which the
 * second has any meaning.
 */
using System.Globalization;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Progress;

/// <summary>Numbers the game writes do not follow the machine's culture.</summary>
public class CultureTests
{
    [Fact]
    public void The_tests_run_under_a_culture_whose_numbers_differ_from_the_invariant_ones()
    {
        var nf = CultureInfo.CurrentCulture.NumberFormat;
        Assert.True(nf.NegativeSign != "-" || nf.NumberDecimalSeparator != ".", CultureInfo.CurrentCulture.Name);
    }

    [Fact]
    public void The_plain_coin_counter_writes_its_label_with_invariant_digits()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Counter");
        var label = new GameObject("Text", go.transform).AddComponent<Label>();
        var counter = go.AddComponent<coinsManager.CoinManager>(c => c.coinsText = label);
        counter.AddCoins(-5);
        Assert.Equal("Coins: -5", label.text);
        // Completing the level adds 50 to the running total, so -5 becomes 45.
        counter.LevelComplete();
        Assert.Equal("Coins: 45", label.text);
    }
}
