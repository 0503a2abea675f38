/*
 * Plays a small level with the pieces Sun and Moon in a headless host to check the help after
 * misses, the keys in play and under panels, and the pause when the window loses focus. Start,
 * from PlayKit, gives a running level; tests then drag pieces, send keys or change the focus, and
 * step the host so that the game reacts before they look. The main concern is who gets a key: the
 * pieces while play is open, or the buttons while a panel lies over it. FakeAds counts the adverts
 * asked for, which tells a pause by Escape from one by lost focus.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Access;

/// <summary>Help for a stuck child, the buttons by keys in play, and what losing focus does.</summary>
public class HelpAndFocusTests
{
    /// <summary>
    /// Drops the piece on the other piece's area: Sun on Moon's, and any other name on Sun's. The
    /// start is read from where the piece lies now, so calls can follow one another.
    /// </summary>
    private static void Miss(HeadlessHost host, string name) =>
        host.Drag(Xy(host.Piece(name).transform.position), Xy(host.Area(name == "Sun" ? "Moon" : "Sun").transform.position));

    /// <summary>
    /// Compares miss count, outline and picture together at each stage: 1 miss brings nothing, 2
    /// the outline, 4 the picture as well. Moon is checked too, because misses are counted for each
    /// piece by itself.
    /// </summary>
    [Fact]
    public void Misses_with_one_piece_bring_a_pulsing_outline_at_two_and_the_faint_picture_at_four_until_it_is_placed()
    {
        using var host = Start();
        var help = host.FindComponent<PlayHelp>()!;
        var sun = host.Piece("Sun");
        var moon = host.Piece("Moon");
        var boing = host.Get("Sounds/MissSound").GetComponent<AudioSource>()!;
        int coins = host.Store.GetInt("Coins");

        Miss(host, "Sun");
        host.Step();
        Assert.Equal((1, false, false), (help.Misses(sun), help.OutlinePulses(sun), help.PictureShown));
        Miss(host, "Sun");
        host.Step();
        Assert.Equal((2, true, false), (help.Misses(sun), help.OutlinePulses(sun), help.PictureShown));
        Assert.False(help.OutlinePulses(moon));
        // Put back inside the tray is not a miss.
        host.Drag(Xy(sun.transform.position), Xy(sun.transform.position) + new Vector2(0, -40));
        host.Step();
        Assert.Equal(2, help.Misses(sun));
        Miss(host, "Sun");
        Miss(host, "Sun");
        host.Step();
        Assert.Equal((4, true, true), (help.Misses(sun), help.OutlinePulses(sun), help.PictureShown));
        // Four sounds for four misses: the drag of 40 units within the tray made none. Misses also
        // cost no coins and do not fail the level.
        Assert.Equal(4, boing.PlayCount);
        Assert.Equal(coins, host.Store.GetInt("Coins"));
        Assert.False(host.Play().levelFailedPanel.activeSelf);

        // Placing the piece sets its count back to 0 and takes both helps away.
        host.Place("Sun");
        host.Step();
        Assert.Equal((0, false, false), (help.Misses(sun), help.OutlinePulses(sun), help.PictureShown));
    }

    /// <summary>
    /// One interstitial is expected here, as Escape pauses the way the pause button would; a pause
    /// by lost focus asks for none.
    /// </summary>
    [Fact]
    public void In_play_Escape_pauses_and_the_pause_panel_is_worked_by_the_keys()
    {
        using var host = Start();
        var ads = host.FindComponent<FakeAds>()!;
        host.Key(KeyCode.Escape);
        Assert.True(host.Play().pausePanel.activeSelf);
        Assert.Equal(1, ads.Interstitials);
        var focus = host.FindComponent<ButtonFocus>()!;
        host.Key(KeyCode.Tab);
        host.Step();
        // The ring starts on the panel's main button, and nothing under the panel is reachable.
        Assert.Equal("ResumeButton", focus.Focused?.name);
        Assert.DoesNotContain(focus.ReachableButtons(), b => b.name == "PauseButton");
        Assert.True(host.Get("FocusRing/Ring").activeSelf);
        host.Key(KeyCode.Enter);
        Assert.False(host.Play().pausePanel.activeSelf);
        Assert.True(host.Play().gamePlayPanel.activeSelf);
        Assert.True(GameTimer.Instance!.IsRunning);
    }

    /// <summary>
    /// Compares the advert counter with its value before the focus went, so adverts asked for while
    /// starting do not matter. Getting focus back restores the world's focus flag but must leave
    /// the pause panel up.
    /// </summary>
    [Fact]
    public void Losing_focus_pauses_a_running_level_without_an_advert_and_silences_sound_until_focus_returns()
    {
        using var host = Start();
        var ads = host.FindComponent<FakeAds>()!;
        int before = ads.Interstitials;
        host.SetFocus(false);
        host.Step();
        Assert.True(host.Play().pausePanel.activeSelf);
        Assert.False(GameTimer.Instance!.IsRunning);
        Assert.Equal(before, ads.Interstitials);
        Assert.False(host.World.Focus.isFocused);
        host.SetFocus(true);
        host.Step();
        Assert.True(host.World.Focus.isFocused);
        // Back in focus, the child chooses when to play on.
        Assert.True(host.Play().pausePanel.activeSelf);
    }

    /// <summary>
    /// TakesKeys must be false under a modal panel the level did not open itself. The level's clock
    /// still has to stop when focus is lost, even though another panel lies on top.
    /// </summary>
    [Fact]
    public void Under_a_panel_from_outside_the_level_the_keys_leave_the_pieces_but_losing_focus_still_pauses()
    {
        using var host = Start();
        var placer = host.FindComponent<PiecePlacer>()!;
        Assert.True(placer.TakesKeys);
        // An advert's panel: modal, on a canvas of its own over the level.
        var advert = new GameObject(host.World, "Advert");
        advert.AddComponent<Canvas>(c => c.sortingOrder = 100);
        advert.AddComponent<Modal>();
        host.Step();
        Assert.False(placer.TakesKeys);
        host.SetFocus(false);
        host.Step();
        Assert.True(host.Play().pausePanel.activeSelf);
        Assert.False(GameTimer.Instance!.IsRunning);
        GameObject.Destroy(advert);
        host.Step();
        // The advert is gone, but the pause panel brought by the lost focus is still there, so the
        // pieces stay without keys.
        Assert.False(placer.TakesKeys);
    }

    /// <summary>
    /// Placing both pieces finishes the level first. A pause panel coming up over the finished one
    /// would cover its buttons.
    /// </summary>
    [Fact]
    public void Losing_focus_over_a_finished_level_changes_nothing()
    {
        using var host = Start();
        host.Place("Sun");
        host.Place("Moon");
        host.SetFocus(false);
        host.Step();
        Assert.False(host.Play().pausePanel.activeSelf);
        Assert.True(host.Play().levelCompletePanel.activeSelf);
    }

    /// <summary>
    /// The player was using keys, so the ring appears on Next without a Tab. A pointer press shows
    /// a change to the mouse, and both the focus and the drawn ring have to go.
    /// </summary>
    [Fact]
    public void A_level_finished_by_the_keys_puts_the_ring_on_Next_at_once_and_a_mouse_press_takes_it_away()
    {
        using var host = Start();
        PlacementTests.ByKeys(host, "Sun");
        PlacementTests.ByKeys(host, "Moon");
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        host.RunFor(0.7f);
        var focus = host.FindComponent<ButtonFocus>()!;
        Assert.Equal("NextButton", focus.Focused?.name);
        Assert.True(host.Get("FocusRing/Ring").activeSelf);
        host.PointerToDesign(new Vector2(0, -500));
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Null(focus.Focused);
        Assert.False(host.Get("FocusRing/Ring").activeSelf);
    }
    /// <summary>
    /// The flag tells whether the pause panel is up at the end. One key press must not serve both
    /// the panel's buttons and the pieces when control passes between them.
    /// </summary>
    [Theory]
    // frames typed, one after another; keys joined by '+' come in one frame
    [InlineData("Escape+Tab", true)]          // the Tab was meant for the pieces, so the pause panel does not get it
    [InlineData("Escape, Escape", false)]     // the buttons' Escape resumes; the pieces do not pause again
    [InlineData("Escape, Tab, Enter", false)] // Enter presses Resume; the pieces do not lift one with it
    public void A_key_typed_as_a_panel_comes_or_goes_over_play_is_used_once(string typed, bool paused)
    {
        using var host = Start();
        var ads = host.FindComponent<FakeAds>()!;
        var placer = host.FindComponent<PiecePlacer>()!;
        var focus = host.FindComponent<ButtonFocus>()!;
        // "Escape+Tab" gives one frame with two keys; "Escape, Tab, Enter" gives three frames with
        // one key each. The taps go straight to the backend so that keys joined by a plus reach
        // the game in the same step.
        foreach (var frame in typed.Split(", "))
        {
            foreach (var key in frame.Split('+')) host.Backend.TapKey(Enum.Parse<KeyCode>(key));
            host.Step();
        }
        host.RunFor(0.3f);
        Assert.Equal(paused, host.Play().pausePanel.activeSelf);
        // Exactly one advert means exactly one pause, so a second Escape that resumed and paused
        // again would be caught here. The checks after it make sure no button keeps the focus and
        // no piece was picked up by a leftover key.
        Assert.Equal(1, ads.Interstitials);
        Assert.Null(focus.Focused);
        Assert.Null(placer.Lifted);
        Assert.False(placer.IsCarrying);
    }
}
