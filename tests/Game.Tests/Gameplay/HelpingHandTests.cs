using System.Numerics;
using PicturePuzzle.Engine;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>The hand that shows how a piece goes: when it comes, what it draws, what it leaves alone, when it goes.</summary>
public class HelpingHandTests
{
    private static HelpingHand Hand(HeadlessHost host) => host.FindComponent<HelpingHand>()!;

    private static HeadlessHost Played(bool before)
    {
        var host = Start(load: false);
        if (before) host.Store.SetInt(PrefKeys.HandShown, 1);
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        return host;
    }

    /// <summary>The hand's drawings this frame: the ghost (the piece's art) and the hand.</summary>
    private static List<DrawCommand> Drawn(HeadlessHost host, VectorArt pieceArt)
    {
        var list = new List<DrawCommand>();
        foreach (var d in host.Backend.LastPresented!.Items)
            if (d.Art == HelpingHand.Hand || d.Art == pieceArt) list.Add(d);
        return list;
    }

    [Fact]
    public void On_the_first_picture_ever_the_hand_carries_a_ghost_onto_its_outline_twice_and_fades_leaving_the_real_piece_and_count_alone()
    {
        using var host = Played(before: false);
        var hand = Hand(host);
        var sun = host.Piece("Sun");
        var place = sun.transform.position;
        var art = sun.GetComponent<ShapeRenderer>()!.art!;
        Assert.False(hand.Showing);

        host.RunFor(HelpingHand.FirstDelay + 0.1f);
        Assert.True(hand.Showing);
        Assert.Same(sun, hand.Piece);
        Assert.Equal(1, host.Store.GetInt(PrefKeys.HandShown));
        Assert.Contains("helping hand: shows Piece Sun", host.LogLines);

        // Early in a pass the ghost is on the piece; late in it, on the outline.
        var early = Drawn(host, art);
        Assert.Equal(3, early.Count); // the real piece, its ghost and the hand
        host.RunFor(1.6f);
        var ghost = Drawn(host, art).Where(d => d.Art == art).Select(d => d.Transform.Translation).ToList();
        var outline = host.Area("Sun").GetComponent<ShapeRenderer>()!.art;
        var slot = host.Backend.LastPresented!.Items.ToArray().First(d => d.Art == outline).Transform.Translation;
        Assert.Contains(ghost, t => Vector2.Distance(t, slot) < 2);

        host.RunFor(HelpingHand.ShowSeconds);
        Assert.False(hand.Showing);
        Assert.Single(Drawn(host, art));
        Assert.Equal(place, sun.transform.position);
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        Assert.False(host.Play().levelCompletePanel.activeSelf);
        Assert.Empty(host.Log.Errors);
    }

    [Theory]
    [InlineData("press")]
    [InlineData("key")]
    public void After_eight_untouched_seconds_the_hand_comes_and_the_first_touch_or_key_sends_it_away_at_once(string how)
    {
        using var host = Played(before: true);
        var hand = Hand(host);
        host.RunFor(HelpingHand.IdleSeconds - 0.5f);
        Assert.False(hand.Showing);
        host.RunFor(0.7f);
        Assert.True(hand.Showing);

        if (how == "press")
        {
            host.PointerToDesign(new Vector2(0, -200));
            host.PointerDown();
            host.RunFrames(1);
            host.PointerUp();
        }
        else host.Key(KeyCode.Tab);
        host.RunFrames(1);
        Assert.False(hand.Showing);
        Assert.Contains("helping hand: gone at a touch", host.LogLines);

        // Untouched again: it comes back after another eight seconds.
        host.RunFor(HelpingHand.IdleSeconds + 0.3f);
        Assert.True(hand.Showing);
    }

    [Fact]
    public void Once_shown_the_hand_waits_for_a_touch_so_an_untouched_level_comes_to_rest_and_it_never_shows_over_a_panel()
    {
        using var host = Played(before: true);
        var hand = Hand(host);
        host.RunPaced(HelpingHand.IdleSeconds + 0.5);
        Assert.True(hand.Showing);
        int showing = host.Backend.PresentCount;
        host.RunPaced(1);
        Assert.True(host.Backend.PresentCount - showing >= 25, "the hand glides at the full frame rate");
        host.RunPaced(HelpingHand.ShowSeconds + 1);
        Assert.False(hand.Showing);

        host.RunPaced(20);
        Assert.False(hand.Showing);
        Assert.True(host.World.Pacer.Calm);
        // Only the level's clock, once a second, still changes the picture.
        int before = host.Backend.PresentCount;
        host.RunPaced(3);
        Assert.InRange(host.Backend.PresentCount - before, 0, 4);
        Assert.DoesNotContain(host.Backend.LastPresented!.Items.ToArray(), d => d.Art == HelpingHand.Hand);

        // A paused level gets no hand, however long it waits.
        host.Play().pauseBtnClicked();
        host.RunFor(HelpingHand.IdleSeconds * 2);
        Assert.False(hand.Showing);
    }
}
