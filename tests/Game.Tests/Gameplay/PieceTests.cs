/*
 * Drags pieces of a two-piece level around and checks where they end, at what size, and whether
 * they count as placed. A piece rests in the tray at half size, and a drop either snaps it onto
 * its own outline at full size or sends it gliding back. Tray places are compared in local
 * coordinates, while drags and outlines use world coordinates. The glide test builds a lone piece
 * by hand to count physics steps, and the closing class sends a touch into the frame in which the
 * level is still being built.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Gameplay;

/// <summary>Picking up, dropping, snapping and gliding back, in the gameplay scene with a two-piece level.</summary>
public class PieceTests
{
    /// <summary>
    /// originalScale must hold the full size of one although the piece is already shown at half:
    /// later drops and snaps work from it, so recording the shrunken size would spoil both.
    /// </summary>
    [Fact]
    public void On_the_first_frame_every_piece_waits_in_the_tray_at_tray_size_without_touching_another()
    {
        using var host = Start();
        var pieces = host.World.FindObjectsOfType<cccc>();
        Assert.Equal(2, pieces.Count);
        foreach (var p in pieces)
        {
            Assert.Equal(Vector3.One, p.originalScale);
            Assert.Equal(new Vector3(0.5f), p.transform.localScale);
            Assert.Equal(p.originalPosition, p.transform.localPosition);
            var box = p.GetComponent<BoxCollider2D>()!.bounds;
            // The tray is a rectangle, so having two opposite corners of the box inside it puts
            // the whole box inside.
            Assert.True(GameplayLayout.Tray.Contains(new Vector2(box.X, box.Y)) && GameplayLayout.Tray.Contains(new Vector2(box.XMax, box.YMax)),
                $"{p.name} at {box} is not inside the tray");
        }
        Assert.False(pieces[0].GetComponent<BoxCollider2D>()!.bounds.Overlaps(pieces[1].GetComponent<BoxCollider2D>()!.bounds));
    }

    /// <summary>
    /// World points for the drop, each with a phrase that serves as the failure message. The first
    /// one shows that a piece is refused by an outline that is not its own.
    /// </summary>
    public static TheoryData<string, float, float> Elsewhere => new()
    {
        { "on the other piece's outline", -180, -160 },
        { "on an empty part of the picture", -640, -380 },
        { "back in the tray", 420, -420 },
    };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_piece_let_go_away_from_its_outline_glides_back_to_its_tray_place_at_tray_size(string where, float x, float y)
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        host.Drag(Xy(sun.transform.position), new Vector2(x, y));
        host.Step();

        // move is true while the piece glides and must be off again once it has arrived. The
        // expected size is worked out from originalScale, here 1 times 0.5.
        Assert.False(sun.move, where);
        Assert.Equal(sun.originalPosition, sun.transform.localPosition);
        Assert.Equal(sun.originalScale * sun.reductionFactor, sun.transform.localScale);
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
        Assert.Equal(0, host.Play().ShapePlacedSound.PlayCount);
    }

    /// <summary>
    /// Halving the current size on every drop would take the piece from 0.5 to 0.25, 0.125 and
    /// 0.0625. Staying at 0.5 after three drops shows that the tray size is derived from
    /// originalScale each time.
    /// </summary>
    [Fact]
    public void Dropping_away_again_and_again_never_shrinks_the_piece_twice()
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        for (int i = 0; i < 3; i++)
        {
            host.Drag(Xy(sun.transform.position), new Vector2(-640, -380));
            host.Step();
        }
        Assert.Equal(new Vector3(0.5f), sun.transform.localScale);
    }

    [Fact]
    public void A_piece_held_off_centre_and_let_go_over_its_outline_sits_exactly_on_it_at_full_size()
    {
        using var host = Start();
        var sun = host.Piece("Sun");
        var area = host.Area("Sun");
        // The piece is gripped 30 right and 20 up from its centre and released 55 right and 40
        // below the outline's centre. Neither offset may survive: the snap has to copy the
        // outline's position exactly.
        var grab = Xy(sun.transform.position) + new Vector2(30, 20);
        host.Drag(grab, Xy(area.transform.position) + new Vector2(55, -40));

        Assert.Equal(area.transform.position, sun.transform.position);
        Assert.Equal(Vector3.One, sun.transform.localScale);
        Assert.True(sun.canFit);
        Assert.Equal(1, host.Play().ShapePlacedSound.PlayCount);
        Assert.Contains("count = 1", host.LogLines);
        // One of two pieces is placed, so the level must not be complete yet.
        Assert.False(host.Play().levelCompletePanel.activeSelf);
    }

    /// <summary>
    /// Placing is not final. Picking the piece up again has to take back both its canFit flag and
    /// its share of correctTilesCount, or the level could complete with a piece still in the tray.
    /// </summary>
    [Fact]
    public void A_placed_piece_picked_up_and_dropped_elsewhere_goes_back_to_the_tray_and_no_longer_counts()
    {
        using var host = Start();
        host.Place("Sun");
        var sun = host.Piece("Sun");
        host.Drag(Xy(sun.transform.position), new Vector2(420, -420));
        host.Step();

        Assert.Equal(sun.originalPosition, sun.transform.localPosition);
        Assert.Equal(new Vector3(0.5f), sun.transform.localScale);
        Assert.False(sun.canFit);
        Assert.Equal(0, LevelHandler.Instance!.correctTilesCount);
    }

    /// <summary>
    /// 1000 units are reached in a single step, with no extra step to notice the arrival. 2500 goes
    /// to 1500, then 500, and the third step stops at 0 instead of overshooting to -500.
    /// </summary>
    [Theory]
    [InlineData(999f, 1)]
    [InlineData(1000f, 1)]
    [InlineData(2500f, 3)]
    public void The_glide_covers_1000_units_a_physics_step_and_stops_exactly_on_the_tray_place(float distance, int steps)
    {
        using var host = GameHost.Create();
        new GameObject(host.World, "Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var parent = new GameObject(host.World, "Tray");
        // The parent is off the world origin, so a glide that aimed at world zero instead of local
        // zero would end in the wrong place.
        parent.transform.localPosition = new Vector3(100, 50, 0);
        var go = new GameObject(host.World, "Piece", parent.transform);
        go.AddComponent<BoxCollider2D>();
        var piece = go.AddComponent<cccc>(c => c.reductionFactor = 1);
        // The piece is displaced only after this step, so local zero is the place it returns to. A
        // reductionFactor of 1 keeps scaling out of the test.
        host.Step(0.02f);

        go.transform.localPosition = new Vector3(distance, 0, 0);
        piece.move = true;
        // Covers the steps before the last and checks that the glide is still under way with the
        // right distance left. For a single-step case the loop does not run, and the step after it
        // does all the work.
        for (int i = 1; i < steps; i++)
        {
            host.Step(0.02f);
            Assert.True(piece.move);
            Assert.Equal(distance - 1000f * i, go.transform.localPosition.X, 2);
        }
        host.Step(0.02f);
        Assert.False(piece.move);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
    }
}

/// <summary>A touch that lands in the very frame the level is being built.</summary>
public class FirstFrameTouchTests
{
    [Fact]
    public void A_press_and_release_on_a_tray_spot_in_the_level_s_first_frame_leaves_the_piece_whole_and_the_picture_can_be_finished()
    {
        var level = TwoPieces();
        var host = Start(load: false);
        using (host)
        {
            host.LoadScene(GameSetup.GameplayScene);
            // The pieces do not exist yet, so the spot is worked out from the level data.
            // TrayPositions are relative to the picture, hence the added PictureCenter.
            var spot = LevelBuilder.TrayPositions(level.Pieces, level.ReductionFactor)[0] + GameplayLayout.PictureCenter;
            host.PointerToWorld(spot);
            host.PointerDown();
            // The press is already down when this first frame builds the level; the release comes
            // only afterwards, and the 30 frames let the piece settle.
            host.Step();
            host.PointerUp();
            host.RunFrames(30);

            var sun = host.Piece("Sun");
            // Full size recorded as one and half size shown mean that the early touch did not
            // disturb the order in which the piece notes its size and then shrinks. Finishing the
            // picture afterwards shows that dragging and counting still work.
            Assert.Equal(Vector3.One, sun.originalScale);
            Assert.Equal(new Vector3(0.5f), sun.transform.localScale);
            Assert.Empty(host.Log.Errors);

            host.Place("Sun");
            host.Place("Moon");
            Assert.True(host.Play().levelCompletePanel.activeSelf);
        }
    }
}
