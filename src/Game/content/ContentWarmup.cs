using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Reads the level files, makes the level templates and synthesises the sounds on a thread of
/// their own as soon as the game starts, so neither the first frame nor the entry into the menu
/// or a level waits for them: by the time a scene needs them (ten seconds and more later) they
/// are ready. Everything it makes is built once per process; a scene that asks before it is done
/// simply waits for that one piece.
/// </summary>
public static class ContentWarmup
{
    private static int s_started;

    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0) return;
        var thread = new Thread(Run) { IsBackground = true, Name = "content warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    // Reading the catalogue, making the templates and making each tune leave megabytes of scraps
    // behind (a tune is synthesised in floats before it is kept as 16-bit samples). A full
    // compacting collection after each step gives their memory back at once, so the steps do not
    // pile up on the window's own start-up: a young collection alone left the process about 5 MB
    // larger at its peak, until the splash settled. Each costs the frame loop a pause of a few
    // milliseconds while the splash is on screen.
    private static void LetGoOfScraps() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    private static void Run()
    {
        // The first frame goes first: the window should not wait while this thread takes the JIT
        // and the allocator.
        Thread.Sleep(500);
        try
        {
            _ = LevelLibrary.Shared;
            LetGoOfScraps();
            GameplayLevels.Prepare();
            LetGoOfScraps();
            _ = GameSounds.MenuMusic;
            LetGoOfScraps();
            _ = GameSounds.GameMusic;
            LetGoOfScraps();
            _ = GameSounds.Click;
            _ = GameSounds.Snap;
            _ = GameSounds.Coin;
            _ = GameSounds.Win;
            LetGoOfScraps();
        }
        catch (Exception)
        {
            // Whatever failed here fails again where a scene asks for it, and is reported there.
        }
    }
}
