using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;
using static PicturePuzzle.Engine.RaylibBackend.Tests.DrawLists;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>
/// How the window paints and shows each frame, decided without a window: a still frame, a drag,
/// a scene's first picture on a kept back buffer, a bottom that changed in between, a lost or
/// resized window, a frame whose pictures are still being painted.
/// </summary>
public class FramePlannerTests
{
    private const int W = 1280, H = 720;

    // Commands placed by their rectangle, in window pixels; a rectangle with an alpha of 255 and
    // CornerRadius 1 is an opaque panel hiding its inside.
    private sealed class Places : ICommandPlaces
    {
        public bool Bounds(in DrawCommand c, out RectF r)
        {
            r = c.Rect;
            return true;
        }

        public bool Cover(in DrawCommand c, out RectF r)
        {
            r = c.Rect;
            return c.CornerRadius == 1;
        }
    }

    private static readonly Places At = new();


    private static readonly RectF All = new(0, 0, W, H);
    private static readonly RectF Piece = new(100, 100, 80, 80);
    private static readonly RectF Moved = new(140, 120, 80, 80);

    // A menu: a backdrop, a piece and a title.
    private static DrawList Menu(RectF piece) => Frame(All, piece, new RectF(500, 20, 200, 60));

    // A scene's first picture that covers the window about three times over: costly in software.
    private static DrawList Level(float shift = 0) => Frame(new RectF(0, 1 + shift, W, H - 1), All, All, new RectF(10, 10, 50, 50), All, new RectF(20, 20, 30, 30));

    private static WindowState Window(double now, int w = W, int h = H) => new(w, h, w, h, now);

    /// <summary>
    /// Plans, paints and shows a frame as the window would: the history is the window's own, and
    /// the layer tells it what it holds as the painter leaves it.
    /// </summary>
    private sealed class Run
    {
        public readonly ScreenHistory History;
        public readonly FramePlanner Planner;
        public double Now;
        public IReadOnlyList<RectF> Parts = [];

        public Run(bool keeps)
        {
            History = new ScreenHistory(keeps);
            Planner = new FramePlanner(History);
        }

        public FramePlan Frame(DrawList frame, bool ready = true, double step = 1 / 60.0, int w = W, int h = H)
        {
            Now += step;
            var window = Window(Now, w, h);
            var change = History.ChangeTo(frame);
            var plan = Planner.Plan(frame, change, window, At, ready);
            Parts = plan.Parts;
            // What the layer holds once painted, as the renderer paints it (a layer texture is always made here).
            if (plan.ForgetLayer) History.LayerEmpty();
            if (plan.LayerAfter(frame.Count) is var held and >= 0) History.LayerHolds(held, w, h);
            History.Painted(frame, plan, change, Now, w, h, completed: true, standIns: false);
            if (plan.Paint == PaintKind.Hold) return plan;
            History.Shown(plan.Show, Now, w, h, swapped: plan.Show == ShowKind.Swap);
            return plan;
        }
    }

    // A kept back buffer once it holds a picture: the first frame is swapped (the driver sizes its
    // buffers then), the second painted and copied whole.
    private static Run Settled(DrawList frame)
    {
        var run = new Run(keeps: true);
        Assert.Equal(ShowKind.Swap, run.Frame(frame).Show);
        Assert.Equal((PaintKind.Whole, ShowKind.CopyWhole), Of(run.Frame(frame)));
        return run;
    }

    private static (PaintKind, ShowKind) Of(FramePlan p) => (p.Paint, p.Show);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_still_frame_drawn_again_paints_and_copies_nothing(bool keeps)
    {
        var (paint, show) = keeps ? (PaintKind.ChangedParts, ShowKind.CopyParts) : (PaintKind.ChangedPartsInLayer, ShowKind.Swap);
        var run = keeps ? Settled(Menu(Piece)) : new Run(false);
        if (!keeps)
        {
            run.Frame(Menu(Piece));
            Assert.Equal(PaintKind.WholeInLayer, run.Frame(Menu(Piece)).Paint);
        }
        Assert.Equal((paint, show), Of(run.Frame(Menu(Piece))));
        Assert.Empty(run.Parts);
        Assert.False(run.History.Stale);
    }

    [Fact]
    public void A_drag_on_a_kept_buffer_paints_and_copies_where_the_piece_was_and_is()
    {
        var run = Settled(Menu(Piece));
        Assert.Equal((PaintKind.ChangedParts, ShowKind.CopyParts), Of(run.Frame(Menu(Moved))));
        var part = Assert.Single(run.Parts);
        Assert.True(part.X <= Piece.X && part.Y <= Piece.Y && part.XMax >= Moved.XMax && part.YMax >= Moved.YMax, $"{part}");
        Assert.True(part.Width * part.Height < 0.05f * W * H, $"too big: {part}");

        // Now and then the whole buffer goes out, in case the window lost its copy unseen.
        run.Now += 1;
        Assert.Equal((PaintKind.ChangedParts, ShowKind.CopyWhole), Of(run.Frame(Menu(Piece))));
        Assert.Equal(ShowKind.CopyParts, run.Frame(Menu(Moved)).Show);
    }

    [Fact]
    public void A_window_the_server_says_it_uncovers_gets_the_whole_buffer_only_once_uncovered()
    {
        var run = Settled(Menu(Piece));
        run.History.WatchesExposure = true;
        // A ticking clock a second apart: changed parts only, however long since the last whole copy.
        for (int i = 0; i < 4; i++)
            Assert.Equal((PaintKind.ChangedParts, ShowKind.CopyParts), Of(run.Frame(Menu(i % 2 == 0 ? Moved : Piece), step: 1.1)));

        // Uncovered: the unchanged picture is drawn again and all of it goes out, once.
        run.History.WindowUncovered();
        Assert.True(run.History.Outdated(W, H, focused: false, run.Now, 0));
        var frame = Menu(Piece);
        Assert.Equal(ShowKind.CopyWhole, run.Frame(frame).Show);
        Assert.False(run.History.Stale);
        Assert.Equal(ShowKind.CopyParts, run.Frame(Menu(Moved)).Show);
    }

    [Fact]
    public void A_drag_with_swapped_buffers_goes_through_the_layer_and_a_slow_frame_does_not()
    {
        var run = new Run(keeps: false);
        Assert.Equal((PaintKind.Whole, ShowKind.Swap), Of(run.Frame(Menu(Piece))));
        Assert.Equal(PaintKind.WholeInLayer, run.Frame(Menu(Moved)).Paint);
        Assert.Equal(PaintKind.ChangedPartsInLayer, run.Frame(Menu(Piece)).Paint);
        // A frame long after the last one (a ticking clock on a still screen) is painted whole.
        Assert.Equal((PaintKind.Whole, ShowKind.Swap), Of(run.Frame(Menu(Moved), step: 0.5)));
    }

    [Fact]
    public void With_swapped_buffers_an_unchanging_bottom_is_painted_once_into_the_layer()
    {
        // Half the window changes in every frame: too much for changed parts, so the top is
        // painted over a copy of the bottom once the bottom has stayed the same twice.
        DrawList Top(int i) => Frame(All, new RectF(5, 5, 10, 10), new RectF(0, 0, W, H / 2 + i));
        var run = new Run(keeps: false);
        run.Frame(Top(0));
        Assert.Equal(PaintKind.Whole, run.Frame(Top(1)).Paint);
        var plan = run.Frame(Top(2));
        Assert.Equal((PaintKind.NewLayer, 2), (plan.Paint, plan.Split));
        plan = run.Frame(Top(3));
        Assert.Equal((PaintKind.OverLayer, 2), (plan.Paint, plan.Split));

        // Once a frame's bottom differs, the layer of the old bottom is painted over no more.
        DrawList Moved(int i)
        {
            var f = Top(i);
            f[1].Rect = new RectF(6, 5, 10, 10);
            return f;
        }
        Assert.Equal(PaintKind.Whole, run.Frame(Moved(4)).Paint);
        Assert.Equal(PaintKind.Whole, run.Frame(Moved(5)).Paint);
    }

    [Fact]
    public void A_costly_first_picture_on_a_kept_buffer_is_painted_in_two_frames_and_shown_when_whole()
    {
        var run = Settled(Menu(Piece));
        run.Frame(Menu(Moved)); // the last picture was changed parts, not whole
        var bottom = run.Frame(Level());
        Assert.Equal((PaintKind.BottomHalf, ShowKind.None), Of(bottom));
        Assert.InRange(bottom.Split, 1, Level().Count - 1);
        Assert.True(run.History.Stale, "the frame on screen is not the latest: the next one is drawn");
        var finish = run.Frame(Level());
        Assert.Equal((PaintKind.FinishHalf, ShowKind.CopyWhole, bottom.Split), (finish.Paint, finish.Show, finish.Split));
        Assert.False(run.History.Stale);
    }

    [Fact]
    public void A_costly_first_picture_the_window_waited_for_is_painted_and_shown_at_once()
    {
        var run = Settled(Menu(Piece));
        run.Frame(Menu(Moved));
        // Its pictures were still being painted: the last picture was held meanwhile.
        Assert.Equal(PaintKind.Hold, run.Frame(Level(), ready: false).Paint);
        Assert.Equal((PaintKind.Whole, ShowKind.CopyWhole), Of(run.Frame(Level())));
        Assert.False(run.History.Stale);
    }

    [Fact]
    public void A_bottom_that_changed_in_between_is_painted_again_whole()
    {
        var run = Settled(Menu(Piece));
        run.Frame(Menu(Moved));
        Assert.Equal(PaintKind.BottomHalf, run.Frame(Level()).Paint);
        Assert.Equal((PaintKind.Whole, ShowKind.CopyWhole), Of(run.Frame(Level(shift: 3))));
    }

    [Fact]
    public void A_picture_after_one_painted_whole_is_not_split()
    {
        // An animation repainted whole in every frame keeps its rate.
        var run = Settled(Menu(Piece));
        Assert.Equal(PaintKind.Whole, run.Frame(Level()).Paint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lost_window_is_painted_and_shown_whole(bool viaResize)
    {
        var run = Settled(Menu(Piece));
        if (viaResize)
        {
            // Buffers of a new size come only with a swap; the frame after it is painted whole.
            Assert.Equal(ShowKind.Swap, run.Frame(Menu(Moved), w: 1000, h: 600).Show);
            Assert.True(run.History.Stale);
            run.Frame(Menu(Moved), w: 1000, h: 600);
            return;
        }
        run.History.WindowLost();
        Assert.True(run.History.Stale);
        Assert.Equal((PaintKind.Whole, ShowKind.CopyWhole), Of(run.Frame(Menu(Moved))));
        Assert.Equal(PaintKind.ChangedParts, run.Frame(Menu(Piece)).Paint);
    }

    [Fact]
    public void A_window_resized_on_a_kept_buffer_swaps_once_then_paints_whole()
    {
        var run = Settled(Menu(Piece));
        Assert.Equal((PaintKind.Whole, ShowKind.Swap), Of(run.Frame(Menu(Piece), w: 1000, h: 600)));
        Assert.Equal((PaintKind.Whole, ShowKind.CopyWhole), Of(run.Frame(Menu(Piece), w: 1000, h: 600)));
        Assert.Equal(PaintKind.ChangedParts, run.Frame(Menu(Moved), w: 1000, h: 600).Paint);
    }

    [Fact]
    public void A_frame_whose_pictures_are_being_painted_holds_the_last_one_for_a_few_frames_only()
    {
        var run = Settled(Menu(Piece));
        Assert.Equal((PaintKind.Hold, ShowKind.None), Of(run.Frame(Level(), ready: false)));
        Assert.True(run.History.Stale);
        Assert.Equal(PaintKind.Hold, run.Frame(Level(), ready: false, step: 0.03).Paint);
        // Past the bound what is missing is painted on the spot: the screen never waits 100 ms.
        Assert.NotEqual(PaintKind.Hold, run.Frame(Level(), ready: false, step: 0.04).Paint);
        Assert.True(FramePlanner.MaxHoldSeconds < 0.1);
        // Nothing is held before anything was painted: the first frame paints what it has.
        Assert.Equal(PaintKind.Whole, new Run(keeps: true).Frame(Level(), ready: false).Paint);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_wholly_under_an_unchanged_opaque_panel_changes_nothing_that_shows(bool keeps)
    {
        // A title bobbing under a dialog's card drawn later.
        static DrawList Dialog(float y)
        {
            var f = Frame(All, new RectF(400, y, 100, 40), new RectF(300, 100, 600, 400));
            f[2].CornerRadius = 1;
            return f;
        }
        var run = keeps ? Settled(Dialog(200)) : new Run(false);
        if (!keeps)
        {
            run.Frame(Dialog(200));
            run.Frame(Dialog(200));
        }
        var plan = run.Frame(Dialog(210));
        Assert.Equal(keeps ? PaintKind.ChangedParts : PaintKind.ChangedPartsInLayer, plan.Paint);
        Assert.Empty(run.Parts);
    }

    [Fact]
    public void A_frame_that_failed_part_way_is_shown_whole_and_keeps_nothing()
    {
        var run = Settled(Menu(Piece));
        var window = Window(run.Now += 1 / 60.0);
        var change = run.History.ChangeTo(Menu(Moved));
        var plan = run.Planner.Plan(Menu(Moved), change, window, At, ready: true);
        Assert.Equal(ShowKind.CopyParts, plan.Show);
        run.History.Painted(Menu(Moved), plan, change, window.Now, W, H, completed: false, standIns: false);
        Assert.Equal(ShowKind.CopyWhole, plan.AfterFailure().Show);
        run.History.Shown(ShowKind.CopyWhole, window.Now, W, H, swapped: false);
        Assert.Equal(PaintKind.Whole, run.Frame(Menu(Moved)).Paint);
    }
}
