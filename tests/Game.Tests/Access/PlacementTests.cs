/*
 * Plays the two-piece level in a headless host and holds three ways of placing a piece without
 * dragging to the result of a plain drag. Complete plays one whole game in a chosen way and
 * returns its log, stored settings and counts, and the theory compares two such games. TapTap,
 * ByKeys and BySwitch each place one named piece, need the gameplay scene to be running, and wait
 * until the placer carries nothing before they return. The remaining tests cover giving a piece
 * up, choosing the wrong outline, and presses that must not lift a piece.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Access;

/// <summary>Placing pieces by tap-tap, by the keys and by one switch, all through the pieces' own drop.</summary>
public class PlacementTests
{
    public enum Way { Drag, TapTap, Keys, Switch }

    /// <summary>Completes the two-piece level one way; returns the log and the stored settings it left.</summary>
    private static (List<string> Log, string Stored, int Snaps, int Wins, int Interstitials) Complete(Way way)
    {
        // The scene is not loaded here, so the switch settings below are in the store before
        // anything in the scene can read them.
        using var host = Start(load: false);
        if (way == Way.Switch)
        {
            host.Store.SetInt(AccessSettings.SwitchScanKey, 1);
            host.Store.SetInt(AccessSettings.ScanPaceKey, 1000);
        }
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        var ads = host.FindComponent<FakeAds>()!;
        foreach (var name in new[] { "Sun", "Moon" })
        {
            switch (way)
            {
                case Way.Drag: host.Place(name); break;
                case Way.TapTap: TapTap(host, name); break;
                case Way.Keys: ByKeys(host, name); break;
                case Way.Switch: BySwitch(host, name); break;
            }
            // Checked after each piece, so a failure names the piece and the way instead of
            // showing up later as a missing panel.
            Assert.True(host.Piece(name).canFit, $"{name} not placed by {way}");
        }
        Assert.True(host.Play().levelCompletePanel.activeSelf, $"{way}: no well-done panel");
        host.RunFor(1.2f);
        // The settings are read back from the file itself, so pending writes have to reach it
        // first.
        host.Store.Flush();
        var play = host.Play();
        var stored = File.ReadAllText(host.Store.FilePath);
        // Takes out the two settings that only the switch run writes. The text match needs a comma
        // after the value; Normalise drops the same names after parsing, wherever they stand.
        if (way == Way.Switch) stored = stored.Replace($"\"{AccessSettings.SwitchScanKey}\": 1,", "").Replace($"\"{AccessSettings.ScanPaceKey}\": 1000,", "");
        // Lines starting with "focus" are left out, so focus moves do not count as a difference
        // between the ways. The other lines must match in text and in order.
        return (host.LogLines.Where(l => !l.StartsWith("focus", StringComparison.Ordinal)).ToList(), Normalise(stored), play.ShapePlacedSound.PlayCount, play.winSound.PlayCount, ads.Interstitials);
    }

    private static string Normalise(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // Sorting by name makes the order of writing irrelevant: {"b":2,"a":1} becomes a=1,b=2.
        // Values are compared as raw text, so 1 and 1.0 would differ.
        return string.Join(",", doc.RootElement.EnumerateObject()
            .Where(p => p.Name != AccessSettings.SwitchScanKey && p.Name != AccessSettings.ScanPaceKey)
            .OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => p.Name + "=" + p.Value.GetRawText()));
    }

    [Theory]
    [InlineData(Way.TapTap)]
    [InlineData(Way.Keys)]
    [InlineData(Way.Switch)]
    public void Each_way_completes_the_level_with_the_same_lines_keys_sounds_and_reward_as_a_drag(Way way)
    {
        // The drag is played afresh as the yardstick. Complete disposes its host on return, so the
        // two games never run side by side.
        var drag = Complete(Way.Drag);
        var other = Complete(way);
        // These two lines prove the drag's log is not empty; otherwise two empty logs would
        // compare as equal.
        Assert.Contains("count = 1", drag.Log);
        Assert.Contains("count = 2", drag.Log);
        Assert.Equal(drag.Log, other.Log);
        Assert.Equal(drag.Stored, other.Stored);
        // Fixed numbers for the drag come first: two pieces give two snaps, one win sound and one
        // interstitial. Only then does equality with the other way mean anything.
        Assert.Equal((2, 1, 1), (drag.Snaps, drag.Wins, drag.Interstitials));
        Assert.Equal((drag.Snaps, drag.Wins, drag.Interstitials), (other.Snaps, other.Wins, other.Interstitials));
    }

    internal static void TapTap(HeadlessHost host, string name)
    {
        var piece = host.Piece(name);
        host.ClickWorld(Xy(piece.transform.position));
        // The first tap must lift this very piece. If it did not, the second tap would land on the
        // outline with nothing to place.
        Assert.Same(piece, host.FindComponent<PiecePlacer>()!.Lifted);
        Assert.True(piece.transform.Find("Glow")!.gameObject.activeSelf, "a lifted piece glows");
        host.ClickWorld(Xy(host.Area(name).transform.position));
        Assert.True(host.RunUntil(() => !piece.drag && !host.FindComponent<PiecePlacer>()!.IsCarrying, 120));
    }

    internal static void ByKeys(HeadlessHost host, string name)
    {
        var placer = host.FindComponent<PiecePlacer>()!;
        var piece = host.Piece(name);
        // As many steps as a picture cut into twelve may need.
        for (int i = 0; i < 30 && placer.FocusedPiece != piece; i++) host.Key(KeyCode.Tab);
        // The loop above also ends when its 30 tries run out, so the focus is checked before Enter
        // lifts whatever holds it.
        Assert.Same(piece, placer.FocusedPiece);
        host.Key(KeyCode.Enter);
        Assert.True(host.RunUntil(() => placer.Hovering, 120));
        // canFit is read before each press, so no Right is sent if the first outline already fits.
        // Waiting for Hovering after a press lets the piece arrive before canFit is read again.
        for (int i = 0; i < 30 && !piece.canFit; i++)
        {
            host.Key(KeyCode.Right);
            Assert.True(host.RunUntil(() => placer.Hovering, 120));
        }
        host.Key(KeyCode.Enter);
        Assert.True(host.RunUntil(() => !placer.IsCarrying, 120));
    }

    internal static void BySwitch(HeadlessHost host, string name)
    {
        var placer = host.FindComponent<PiecePlacer>()!;
        var piece = host.Piece(name);
        // No key moves the focus here: the scan walks by itself and the test only waits for it,
        // for up to 2000 frames.
        Assert.True(host.RunUntil(() => placer.FocusedPiece == piece, 2000), "the scan never reached the piece");
        host.Key(KeyCode.Space);
        // Both conditions must hold in the same frame, because Space takes whichever outline the
        // scan is on at that moment.
        Assert.True(host.RunUntil(() => placer.Hovering && piece.canFit, 3000), "the scan never reached the outline");
        host.Key(KeyCode.Space);
        Assert.True(host.RunUntil(() => !placer.IsCarrying, 120));
    }

    [Fact]
    public void Escape_puts_a_carried_piece_back_in_the_tray_at_tray_size_without_counting_a_miss()
    {
        using var host = Start();
        var placer = host.FindComponent<PiecePlacer>()!;
        var sun = host.Piece("Sun");
        var home = sun.transform.position;
        var traySize = sun.transform.localScale;
        while (placer.FocusedPiece != sun) host.Key(KeyCode.Tab);
        host.Key(KeyCode.Enter);
        Assert.True(host.RunUntil(() => placer.Hovering, 120));
        // A carried piece has its original scale, not its tray scale, which is why the way back
        // must restore the size as well as the place.
        Assert.Equal(sun.originalScale, sun.transform.localScale);
        host.Key(KeyCode.Escape);
        // Waiting for the carry to end is not enough: move must also be false before the exact
        // position is compared.
        Assert.True(host.RunUntil(() => !placer.IsCarrying && !sun.move, 120));
        Assert.Equal(home, sun.transform.position);
        Assert.Equal(traySize, sun.transform.localScale);
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        Assert.Equal(0, host.FindComponent<PlayHelp>()!.Misses(sun));
        // The Escape that put the piece back must not have opened the pause panel too.
        Assert.False(host.Play().pausePanel.activeSelf);
        // With nothing carried, Escape is the pause button.
        host.Key(KeyCode.Escape);
        Assert.True(host.Play().pausePanel.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_wrong_outline_sends_the_piece_home_as_a_wrong_drop_does()
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        var home = sun.transform.position;
        host.ClickWorld(Xy(sun.transform.position));
        host.ClickWorld(Xy(host.Area("Moon").transform.position));
        Assert.True(host.RunUntil(() => !sun.drag && !sun.move, 120));
        Assert.Equal(home, sun.transform.position);
        Assert.False(sun.canFit);
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        // Unlike Escape, a drop on the wrong outline counts one miss and plays the miss sound
        // once.
        Assert.Equal(1, host.FindComponent<PlayHelp>()!.Misses(sun));
        Assert.Equal(1, host.Get("Sounds/MissSound").GetComponent<AudioSource>()!.PlayCount);
        Assert.Null(host.FindComponent<PiecePlacer>()!.Lifted);
    }

    [Fact]
    public void A_tap_on_an_interface_button_or_a_drag_does_not_lift_a_piece()
    {
        using var host = Start();
        var placer = host.FindComponent<PiecePlacer>()!;
        var sun = host.Piece("Sun");
        // Press and release lie 300 units apart, so this is a drag and not the tap that lifts a
        // piece.
        host.Drag(Xy(sun.transform.position), Xy(sun.transform.position) + new Vector2(-300, 0));
        Assert.Null(placer.Lifted);
        host.ClickInterface(host.Get("GameplayUI/GamePlayPanel/PauseButton"));
        Assert.Null(placer.Lifted);
        // The open panel proves the press reached the button, so the empty Lifted above is not the
        // result of a click that hit nothing.
        Assert.True(host.Play().pausePanel.activeSelf);
    }
}
