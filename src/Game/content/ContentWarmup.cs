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

    private static void Run()
    {
        // The first frame goes first: the window should not wait while this thread takes the JIT
        // and the allocator.
        Thread.Sleep(500);
        try
        {
            GameplayLevels.Prepare();
            _ = GameSounds.MenuMusic;
            _ = GameSounds.GameMusic;
            _ = GameSounds.Click;
            _ = GameSounds.Snap;
            _ = GameSounds.Coin;
            _ = GameSounds.Win;
        }
        catch (Exception)
        {
            // Whatever failed here fails again where a scene asks for it, and is reported there.
        }
    }
}
