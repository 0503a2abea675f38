/*
 * Checks how a piece and an outline find each other. A piece carries a small trigger child, and an
 * outline accepts it when the child's name equals the name of the object in its correctPieceSlot.
 * Acceptance sets canFit, raises the shared correctTilesCount and writes the outline's place into
 * the piece's position; leaving takes back the first two. Some tests drag with the pointer in a
 * full scene, while others build a minimal one with Bare and move the transforms themselves,
 * stepping the host so that the overlap is noticed. The last test covers scalePosition, which
 * reacts to entries too.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>Which outline a piece belongs on, and the count of pieces over their own outline.</summary>
public class DropAreaTests
{
    [Fact]
    public void Dragging_a_piece_across_its_own_outline_counts_it_while_over_it_and_uncounts_it_after()
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        var area = host.Area("Sun");
        host.PointerTo(sun);
        host.PointerDown();
        host.Step();
        host.PointerTo(area);
        host.RunFrames(4);
        Assert.True(sun.canFit);
        Assert.Equal(1, LevelHandler.Instance!.correctTilesCount);

        // A spot well away from the outline, with the piece still held, so the trigger leaves
        // without a release.
        host.PointerToWorld(new Vector2(-640, -380));
        host.RunFrames(4);
        Assert.False(sun.canFit);
        Assert.Equal(0, LevelHandler.Instance.correctTilesCount);
        // Leaving clears canFit and the count but not position, which still names the outline last
        // entered. Code that reads position therefore has to check canFit first.
        Assert.Equal(area.transform.position, sun.position);
        host.PointerUp();
        host.Step();
        Assert.False(host.Play().levelCompletePanel.activeSelf);
    }

    [Fact]
    public void The_piece_counts_exactly_when_its_centre_is_inside_the_outlines_catch()
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        var area = host.Area("Sun");
        // Two circles overlap while their centres are closer than the sum of their radii, so the
        // catch reaches this far from the outline's centre. The test stops 3 units outside and 3
        // units inside, clear of the edge itself.
        float reach = area.GetComponent<CircleCollider2D>()!.radius + LevelBuilder.TriggerRadius;
        var centre = Xy(area.transform.position);
        host.PointerTo(sun);
        host.PointerDown();
        host.Step();
        host.PointerToWorld(centre + new Vector2(reach + 3, 0));
        host.RunFrames(4);
        Assert.False(sun.canFit);
        host.PointerToWorld(centre + new Vector2(reach - 3, 0));
        host.RunFrames(4);
        Assert.True(sun.canFit);
    }

    /// <summary>
    /// Builds the least that matching needs: a camera, a LevelHandler for the count, one outline at
    /// (300, 200) and one piece well away from it. A null acceptedName leaves the slot's
    /// correctPiece null, and withSlot false leaves the slot out. The host is returned undisposed,
    /// so the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost host, cccc piece, GameObject area) Bare(string triggerName, string? acceptedName, bool withSlot = true)
    {
        var host = GameHost.Create();
        new GameObject(host.World, "Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new GameObject(host.World, "Level").AddComponent<LevelHandler>();
        var area = new GameObject(host.World, "Area") { tag = "DropArea" };
        area.transform.localPosition = new Vector3(300, 200, 0);
        area.AddComponent<BoxCollider2D>(c => c.size = new Vector2(150, 150));
        var named = acceptedName is null ? null : new GameObject(host.World, acceptedName);
        if (withSlot) area.AddComponent<correctPieceSlot>(s => s.correctPiece = named!);
        var piece = MakePiece(host, triggerName, new Vector3(-300, 0, 0));
        // One step before the test moves anything, so that the piece begins outside the outline
        // and its move counts as an entry.
        host.Step();
        return (host, piece, area);
    }

    /// <summary>
    /// The name under test goes on the trigger child, while the parent is called Piece in every
    /// case. The child's radius of 1 keeps the match close to the piece's centre, although its box
    /// is 100 wide.
    /// </summary>
    private static cccc MakePiece(HeadlessHost host, string triggerName, Vector3 at)
    {
        var go = new GameObject(host.World, "Piece");
        go.transform.localPosition = at;
        go.AddComponent<BoxCollider2D>(c => c.size = new Vector2(100, 100));
        var piece = go.AddComponent<cccc>(c => c.reductionFactor = 1);
        var child = new GameObject(host.World, triggerName, go.transform);
        child.AddComponent<CircleCollider2D>(c => { c.isTrigger = true; c.radius = 1; });
        child.AddComponent<dragScript>();
        return piece;
    }

    /// <summary>
    /// The rows after the first differ by case, by a trailing space and by the whole name; the
    /// comparison forgives none of them.
    /// </summary>
    [Theory]
    [InlineData("Sun", "Sun", true)]
    [InlineData("Sun", "sun", false)]
    [InlineData("Sun", "Sun ", false)]
    [InlineData("Sun", "Moon", false)]
    public void An_outline_accepts_only_the_piece_whose_trigger_bears_exactly_the_name_it_holds(string trigger, string accepted, bool fits)
    {
        var (host, piece, area) = Bare(trigger, accepted);
        using var _ = host;
        piece.transform.position = area.transform.position;
        host.Step(0.02f);
        Assert.Equal(fits, piece.canFit);
        Assert.Equal(fits ? 1 : 0, LevelHandler.Instance!.correctTilesCount);
        // A refused piece keeps the zero vector in position, so nothing is written to it before a
        // match.
        Assert.Equal(fits ? area.transform.position : Vector3.Zero, piece.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outline_without_its_slot_or_without_a_piece_named_in_it_accepts_nobody(bool withSlot)
    {
        var (host, piece, area) = Bare("Sun", null, withSlot);
        using var _ = host;
        piece.transform.position = area.transform.position;
        host.Step(0.02f);
        Assert.False(piece.canFit);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void Two_pieces_bearing_the_same_name_are_both_accepted_and_both_counted()
    {
        var (host, first, area) = Bare("Sun", "Sun");
        using var _ = host;
        var second = MakePiece(host, "Sun", new Vector3(-300, -300, 0));
        host.Step();
        first.transform.position = area.transform.position;
        // The offset of (20, 20) is inside the outline's half width of 75, so both triggers are
        // within it together.
        second.transform.position = area.transform.position + new Vector3(20, 20, 0);
        host.Step(0.02f);
        Assert.True(first.canFit && second.canFit);
        Assert.Equal(2, LevelHandler.Instance!.correctTilesCount);
    }

    [Fact]
    public void scalePosition_rescales_only_on_an_entry_in_the_frame_the_pointer_went_down_and_compounds()
    {
        using var host = GameHost.Create();
        var target = new GameObject(host.World, "Target");
        target.AddComponent<BoxCollider2D>(c => c.size = new Vector2(100, 100));
        var scaler = target.AddComponent<scalePosition>(s => s.scaleChange = new Vector3(2, 3, 1));
        var mover = new GameObject(host.World, "Mover");
        mover.transform.localPosition = new Vector3(500, 0, 0);
        mover.AddComponent<CircleCollider2D>(c => { c.isTrigger = true; c.radius = 5; });
        host.Step(0.02f);

        // Makes one fresh entry: out to 500, a step, back to the centre, a step. With pressNow the
        // pointer goes down in the same step as the entry. The release at the end leaves the
        // pointer up for the next call.
        void Enter(bool pressNow)
        {
            mover.transform.localPosition = new Vector3(500, 0, 0);
            host.Step(0.02f);
            mover.transform.localPosition = Vector3.Zero;
            if (pressNow) host.PointerDown();
            host.Step(0.02f);
            host.PointerUp();
            host.Step(0.02f);
        }

        Enter(pressNow: true);
        Assert.Equal(new Vector3(2, 3, 1), target.transform.localScale);
        // The press gets a step of its own, so the entry that follows happens with the pointer
        // held but not newly pressed, and the scale must stay as it is.
        host.PointerDown();
        host.Step(0.02f);
        Enter(pressNow: false);
        Assert.Equal(new Vector3(2, 3, 1), target.transform.localScale);
        Enter(pressNow: true);
        // The change multiplies the current scale, so (2, 3, 1) becomes (4, 9, 1).
        Assert.Equal(new Vector3(4, 9, 1), target.transform.localScale);
    }
}
