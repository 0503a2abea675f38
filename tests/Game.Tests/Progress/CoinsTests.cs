/*
 * Drives the wallet and the reward counter in a headless host and compares the stored balance with
 * the label text at chosen moments of simulated time. The helpers Wallet and Counter build a fresh
 * host with its labels and hand it to the test, which disposes it. Store checks follow a call with
 * no frame between, while label checks mostly follow some run time, so storing at once and
 * counting up slowly are told apart. The last test loads the real scenes instead.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Progress;

/// <summary>The wallet and the reward counter: what is stored at once, what the labels count.</summary>
public class CoinsTests
{
    /// <summary>
    /// Runs no frame itself, so a test can look at the store before the first one. A null balance
    /// leaves the key unset, which is what makes a new player.
    /// </summary>
    private static (HeadlessHost host, Coins coins, Label label) Wallet(int? balance)
    {
        var host = GameHost.Create();
        // Has to come before the Coins component is added: with no stored balance, adding it
        // already puts 50 in the store.
        if (balance is int b) host.Store.SetInt("Coins", b);
        var label = new GameObject(host.World, "Label").AddComponent<Label>();
        var store = new GameObject(host.World, "StoreLabel").AddComponent<Label>();
        var coins = new GameObject(host.World, "Wallet").AddComponent<Coins>(c =>
        {
            c.CoinsText = new[] { label };
            c.StoreCoinText = new[] { store };
        });
        return (host, coins, label);
    }

    private static int Shown(Label l) => int.Parse(l.text, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_new_player_gets_fifty_coins_shown_at_once_on_the_first_frame()
    {
        var (host, coins, label) = Wallet(null);
        using var _ = host;
        Assert.Equal(50, host.Store.GetInt("Coins"));
        host.Step();
        Assert.Equal("50", label.text);
        Assert.Equal("50", coins.StoreCoinText[0].text);
    }

    [Fact]
    public void Adding_stores_the_new_balance_at_once_and_the_labels_count_up_over_one_second()
    {
        var (host, coins, label) = Wallet(100);
        using var _ = host;
        host.RunFrames(2);
        coins.AddValue(50);
        Assert.Equal(150, host.Store.GetInt("Coins"));
        host.RunFor(0.5f);
        // Halfway from 100 to 150 is 125; the margin of 5 allows for frame steps.
        Assert.InRange(Shown(label), 120, 130);
        Assert.Equal(label.text, coins.StoreCoinText[0].text);
        // 0.5 and 0.55 make 1.05 seconds, just past the end of the count.
        host.RunFor(0.55f);
        Assert.Equal("150", label.text);
    }

    [Fact]
    public void A_second_amount_halfway_jumps_to_the_stored_balance_and_counts_on_from_there()
    {
        var (host, coins, label) = Wallet(100);
        using var _ = host;
        host.RunFrames(2);
        coins.AddValue(50);
        host.RunFor(0.5f);
        coins.AddValue(60);
        Assert.Equal(210, host.Store.GetInt("Coins"));
        // No frame has run since the second amount, yet the label has left its halfway value near
        // 125 for 150, the balance stored before this call.
        Assert.InRange(Shown(label), 150, 152);
        host.RunFor(0.5f);
        // Halfway from 150 to 210 is 180.
        Assert.InRange(Shown(label), 175, 185);
        host.RunFor(0.55f);
        Assert.Equal("210", label.text);
    }

    [Fact]
    public void A_fraction_is_dropped_when_stored_and_the_labels_end_on_the_stored_balance()
    {
        var (host, coins, label) = Wallet(10);
        using var _ = host;
        host.Step();
        coins.AddValue(2.7f);
        // 10 + 2.7 is 12.7, stored as 12.
        Assert.Equal(12, host.Store.GetInt("Coins"));
        host.RunFor(1.1f);
        Assert.Equal("12", label.text);
    }

    private static (HeadlessHost host, CounterText counter, Label label) Counter()
    {
        var host = GameHost.Create();
        // The 7 marks a label no count has written to.
        var label = new GameObject(host.World, "Reward").AddComponent<Label>(l => l.text = "7");
        var counter = new GameObject(host.World, "Counter").AddComponent<CounterText>(c => c.CashTexts = new[] { label });
        host.Step();
        return (host, counter, label);
    }

    [Fact]
    public void Counting_to_zero_ends_at_once_and_leaves_the_labels_alone()
    {
        var (host, counter, label) = Counter();
        using var _ = host;
        counter.CountCashTo(0);
        host.RunFrames(3);
        Assert.Equal("7", label.text);
        Assert.Equal(0, host.World.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_new_count_restarts_from_zero_and_ends_on_its_own_target()
    {
        var (host, counter, label) = Counter();
        using var _ = host;
        counter.CountCashTo(160);
        host.RunFor(0.5f);
        // Half of 160 is 80.
        Assert.InRange(Shown(label), 70, 90);
        counter.CountCashTo(80);
        Assert.InRange(Shown(label), 0, 3);
        host.RunFor(0.5f);
        Assert.InRange(Shown(label), 35, 45);
        host.RunFor(0.6f);
        // Had the first count gone on, it would have written values up to 160 by now.
        Assert.Equal("80", label.text);
    }

    [Fact]
    public void A_returning_player_s_stored_balance_is_what_every_coin_box_of_the_menu_and_a_level_shows()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        host.Store.SetInt("Coins", 1234);
        // Both scenes load in one host, so they read the same store.
        foreach (int scene in new[] { GameSetup.MenuScene, GameSetup.GameplayScene })
        {
            host.LoadScene(scene);
            host.RunFrames(3);
            var wallet = host.FindComponent<Coins>();
            Assert.NotNull(wallet);
            Assert.NotEmpty(wallet.CoinsText);
            Assert.All(wallet.CoinsText.Concat(wallet.StoreCoinText), l => Assert.Equal("1234", l.text));
            // The count shown is the stored one; no scene keeps one of its own.
            Assert.Empty(host.World.FindObjectsOfType<coinsManager.CoinManager>());
        }
        Assert.Equal(1234, host.Store.GetInt("Coins"));
    }
}
