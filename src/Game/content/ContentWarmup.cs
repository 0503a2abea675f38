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

    // Reading the catalogue and making the tunes leave megabytes of scraps behind. Collected at
    // once (the young generations only: a pause well under a millisecond), the next step reuses
    // their memory instead of growing the process further at start-up.
    private static void LetGoOfScraps() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);

    private static void Run()
    {
        // The first frame goes first: the window should not wait while this thread takes the JIT
        // and the allocator.
        Thread.Sleep(500);
        try
        {
            GameplayLevels.Prepare();
            LetGoOfScraps();
            _ = GameSounds.MenuMusic;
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
