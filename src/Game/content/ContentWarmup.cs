using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Content;

/// <summary>
/// Reads the level files, makes the level templates, synthesises the sounds and compiles the
/// game's and the engine's code on a thread of their own as soon as the game starts, so neither
/// the first frame nor the entry into the menu or a level waits for them: by the time a scene needs them (ten seconds and more later) they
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

    // The first entry into a screen otherwise compiles its builders and components on the spot,
    // which is most of what entering the menu or a level costs the first time.
    private static void CompileAhead(System.Reflection.Assembly assembly)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                Compile(method.MethodHandle);
            }
            foreach (var ctor in type.GetConstructors(all))
            {
                if (ctor.GetMethodBody() is null) continue;
                Compile(ctor.MethodHandle);
            }
        }
    }

    private static void Compile(RuntimeMethodHandle method)
    {
        try
        {
            System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method);
        }
        catch (Exception)
        {
            // A method that cannot be compiled ahead is compiled where it is first called.
        }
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
            CompileAhead(typeof(ContentWarmup).Assembly);
            CompileAhead(typeof(PicturePuzzle.Engine.World).Assembly);
        }
        catch (Exception)
        {
            // Whatever failed here fails again where a scene asks for it, and is reported there.
        }
    }
}
