using PicturePuzzle.Engine;
using PicturePuzzle.Engine.RaylibBackend;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>
/// Pictures painted away from the frame loop: a finished painting reaches the GPU only when the
/// frame being prepared asked for it, and one it no longer asks for (a size a growing picture has
/// passed) is freed instead of kept.
/// </summary>
public class PaintingQueueTests
{
    private sealed class Painting(string name) : IDisposable
    {
        public string Name { get; } = name;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    // A picture's key: its name and the size it is painted at.
    private readonly record struct Key(string Picture, float Scale);

    private static PaintingQueue<Key, Painting> Queue() => new(static k => k with { Scale = 0 });

    private static List<string> Take(PaintingQueue<Key, Painting> q)
    {
        var taken = new List<string>();
        q.TakeFinished(() => 0, 0, 1, (_, task) => taken.Add(task.Result.Name));
        return taken;
    }

    [Fact]
    public void Only_the_sizes_the_frame_still_asks_for_are_handed_over_and_the_passed_ones_are_freed()
    {
        var q = Queue();
        var small = new Painting("sun 0.5");
        var large = new Painting("sun 1.0");
        var cloud = new Painting("cloud 1.0");
        var smallDone = new TaskCompletionSource<Painting>();
        var cloudDone = new TaskCompletionSource<Painting>();

        // Frame 1 asks for the sun at half size and for a cloud; neither is painted yet.
        q.BeginRound();
        q.Add(new Key("sun", 0.5f), smallDone.Task);
        q.Add(new Key("cloud", 1f), cloudDone.Task);
        Assert.Empty(Take(q));

        // Frame 2: the sun has grown to full size; the cloud is still wanted. Both old paintings finish.
        q.BeginRound();
        Assert.False(q.Want(new Key("sun", 1f)));
        q.Add(new Key("sun", 1f), Task.FromResult(large));
        Assert.True(q.Want(new Key("cloud", 1f)));
        smallDone.SetResult(small);
        cloudDone.SetResult(cloud);

        Assert.Equal(["cloud 1.0", "sun 1.0"], Take(q).Order());
        Assert.True(small.Disposed);
        Assert.False(large.Disposed);
        Assert.False(cloud.Disposed);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void A_passed_size_the_caller_keeps_is_handed_over_as_the_only_one_of_its_picture()
    {
        // A panel popping in asks for a new size every frame: without a size on the GPU to stand
        // in, each passed one is handed over; once one is there, passed ones are freed again.
        var q = Queue();
        var onGpu = new HashSet<string>();
        List<string> TakeKeeping()
        {
            var taken = new List<string>();
            q.TakeFinished(() => 0, 0, 1, (k, task) => { taken.Add(task.Result.Name); onGpu.Add(k.Picture); }, k => !onGpu.Contains(k.Picture));
            return taken;
        }
        var tiny = new Painting("panel 0.1");
        var third = new Painting("panel 0.3");
        q.BeginRound();
        q.Add(new Key("panel", 0.1f), Task.FromResult(tiny));
        q.BeginRound();
        q.Add(new Key("panel", 0.3f), new TaskCompletionSource<Painting>().Task);
        Assert.Equal(["panel 0.1"], TakeKeeping());
        Assert.False(tiny.Disposed);

        q.BeginRound();
        q.Add(new Key("panel", 0.6f), new TaskCompletionSource<Painting>().Task);
        q.Add(new Key("panel", 0.3f), Task.FromResult(third));
        q.BeginRound();
        Assert.Empty(TakeKeeping());
        Assert.True(third.Disposed);
    }

    [Fact]
    public void A_painting_asked_for_again_in_each_round_waits_until_it_is_finished()
    {
        var q = Queue();
        var pending = new TaskCompletionSource<Painting>();
        q.BeginRound();
        q.Add(new Key("tree", 1f), pending.Task);
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Empty(Take(q));
            q.BeginRound();
            Assert.True(q.Want(new Key("tree", 1f)));
        }
        pending.SetResult(new Painting("tree"));
        Assert.Equal(["tree"], Take(q));
    }

    [Fact]
    public void Any_size_of_a_picture_being_painted_is_found_and_other_pictures_are_not()
    {
        var q = Queue();
        q.BeginRound();
        q.Add(new Key("sun", 0.8f), new TaskCompletionSource<Painting>().Task);
        Assert.True(q.PaintingAnySize(new Key("sun", 2f)));
        Assert.False(q.PaintingAnySize(new Key("moon", 0.8f)));
        Assert.False(new PaintingQueue<Key, Painting>().PaintingAnySize(new Key("sun", 2f)));
    }

    [Fact]
    public void Closing_frees_what_is_still_being_painted()
    {
        var q = Queue();
        var done = new Painting("done");
        q.BeginRound();
        q.Add(new Key("a", 1f), Task.FromResult(done));
        q.Add(new Key("b", 1f), Task.FromException<Painting>(new InvalidOperationException("no font")));
        q.Dispose();
        Assert.True(done.Disposed);
        Assert.Equal(0, q.Count);
    }
}
