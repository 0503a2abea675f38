using System.Numerics;

namespace PicturePuzzle.Engine;

public sealed class WorldOptions
{
    public float DesignWidth { get; init; } = 1920f;
    public float DesignHeight { get; init; } = 1080f;
    /// <summary>The host names its application; an engine on its own has none.</summary>
    public string AppIdentifier { get; init; } = "";
    public string AppVersion { get; init; } = "1.0";
    public DateTime StartUtc { get; init; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public int? RandomSeed { get; init; }
    public Func<string, bool> OpenUrl { get; init; } = _ => false;
    public Func<NetworkReachability> Reachability { get; init; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>Most physics steps one frame may run, so a long stall does not run hundreds of them.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;
    /// <summary>Frame rates and when an untouched screen comes to rest.</summary>
    public PacingOptions Pacing { get; init; } = new();
}

/// <summary>
/// The engine: one world holds the clock, the pointer, the scenes and their objects, physics,
/// delayed calls, routines, tweens, the stored settings and the log, and runs one frame at a time.
///
/// One frame, in order (<see cref="RunFrame"/>):
///  1. the clock advances; the pointer, the keys and the window's focus are read once for the
///     whole frame, and the pacer hears whether the pointer or a key brought input; then the
///     window does what that input asks of it and its own upkeep (<see cref="IBackend.TendWindow"/>:
///     full screen, placement, cursor, a minimised window marked lost, an idle layer let go of);
///  2. actions handed to the main thread from other threads run, in the order posted;
///  3. first-frame calls (OnStart) for components that have not had one, including those created
///     by another OnStart in this same pass;
///  4. pointer press and release, the pointer located once on the design canvas and in the world:
///     an interface element under the pointer takes it (a button
///     clicks on a release over the button it was pressed on); otherwise the topmost collider
///     under the pointer gets OnPointerPress, and the release goes to the object that got the press;
///     where each went is published on <see cref="Input"/> (Press, Release) before anyone hears it;
///  5. physics steps, one for every whole fixed step of scaled time accumulated (capped): each
///     component's OnPhysicsStep, then trigger exits and enters for pairs that stopped or began
///     overlapping;
///  6. how much decorations move is settled once from the pacer's calm (<see cref="TimeInfo.motion"/>),
///     then each-frame calls (OnUpdate);
///  7. delayed calls that are due, then routines whose wait is over, then tweens;
///  8. destroyed objects leave, and a scene switch that became due happens;
///  9. the stored settings reach the disk if anything changed;
/// 10. the sound device's update, then drawing: world, then interface, offered to the window in
///     one exchange (<see cref="IBackend.ShowFrame"/>), which draws it only when it differs from
///     what the window shows (or the window lost that) and answers what became of it; the pacer
///     schedules the next frame from the answer. In the frame a new scene was built the previous
///     picture is offered once more, as the new scene has not had its first frame; the new
///     scene's picture goes with it as a picture to come, built only for a window that paints ahead;
/// 11. if anything asked during the frame (<see cref="UnloadUnusedAssets"/>), the backend lets go
///     of cached pictures and sounds nothing uses, once.
/// Then, between frames, the host's own loop (the executable's HostLoop: scene-entry log, heap
/// compaction, screen sleep, the window brought forward, state file, screenshot), and
/// <see cref="WaitForNextFrame"/>.
/// No component hears a pointer or trigger moment before its own OnStart has run.
/// Each moment iterates over a snapshot of the components in creation order, so components made
/// or destroyed during a moment do not disturb it.
/// </summary>
public sealed class World
{
    private static World? s_current;
    private readonly IBackend _backend;
    private long _serial;
    private double _lastRealTime = double.NaN;
    private readonly Renderer _renderer;
    private readonly PointerRouter _pointer;
    private readonly SceneQueries _queries;

    public World(IBackend backend, SettingsStore store, EngineLog? log = null, WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Options = options;
        _backend = backend;
        s_current = this;
        Log = log ?? new EngineLog();
        Store = store;
        Time = new TimeInfo(options.StartUtc);
        Input = new InputState();
        Scheduler = new Scheduler(this);
        Tweens = new TweenRunner();
        Physics = new Physics2D(this);
        Scenes = new SceneManager(this);
        Random = new RandomSource(options.RandomSeed);
        App = new ApplicationInfo(options.AppIdentifier, options.AppVersion, options.OpenUrl, options.Reachability);
        MainThread = new MainThreadQueue();
        _renderer = new Renderer(this);
        Lifecycle = new Lifecycle(this);
        _pointer = new PointerRouter(this);
        _queries = new SceneQueries(this);
        Pacer = new FramePacer(options.Pacing);
    }

    /// <summary>The world that was created last; game code that has no object at hand reaches the engine here.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("no world is running");
    public static bool HasCurrent => s_current != null;

    public WorldOptions Options { get; }
    public TimeInfo Time { get; }
    public InputState Input { get; }
    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public Physics2D Physics { get; }
    public SceneManager Scenes { get; }
    public RandomSource Random { get; }
    public ApplicationInfo App { get; }
    public MainThreadQueue MainThread { get; }
    /// <summary>Whether the window has the user's attention; sound is muted while it has not.</summary>
    public WindowFocus Focus { get; } = new();
    /// <summary>Which frames are drawn, how often frames run, and whether the world is calm.</summary>
    public FramePacer Pacer { get; }
    public SettingsStore Store { get; }
    public EngineLog Log { get; }
    public IAudioDevice Audio => _backend.Audio;
    public IBackend Backend => _backend;
    public DrawList LastFrame => _renderer.Frame;
    public int UnloadRequests { get; private set; }
    internal Lifecycle Lifecycle { get; }
    internal StepInterpolation Steps { get; } = new();

    private bool _muteAll;

    /// <summary>
    /// Silences every audio source without touching its own mute flag, as a full-screen advert over
    /// the game does; switched off, each source is heard again as its own flag says.
    /// </summary>
    public bool MuteAll
    {
        get => _muteAll;
        set
        {
            if (_muteAll == value) return;
            _muteAll = value;
            foreach (var c in Lifecycle.Components)
                if (c is AudioSource a && c.IsAlive) a.ApplyVolume();
        }
    }

    public Viewport Viewport => new(Options.DesignWidth, Options.DesignHeight, Math.Max(1, _backend.WindowWidth), Math.Max(1, _backend.WindowHeight));

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var cam in Lifecycle.Cameras)
            {
                if (!cam.isActiveAndEnabled) continue;
                if (cam.CompareTag("MainCamera")) return cam;
                any ??= cam;
            }
            return any;
        }
    }

    internal long NextSerial() => ++_serial;

    // ------------------------------------------------------------------ the frame

    /// <summary>Runs one frame. The frame lasts <paramref name="realSeconds"/>, or what the backend's clock says.</summary>
    public void RunFrame(float? realSeconds = null)
    {
        s_current = this;
        // 1. clock, pointer, keys and focus
        double now = _backend.RealTime;
        // Kept in double: real time is the sum of these, and must not drift from the wall clock.
        double dt = realSeconds ?? (double.IsNaN(_lastRealTime) ? 0 : now - _lastRealTime);
        _lastRealTime = now;
        Time.Advance(dt);
        var pointer = _backend.PollPointer();
        Input.ApplyKeys(_backend as IKeyboardSource);
        // A key tapped between two polls is input as much as a held one.
        if (Input.keysDown.Count > 0) pointer.OtherInput = true;
        Pacer.BeginFrame(now, pointer);
        Input.Apply(pointer, Math.Max(1, _backend.WindowHeight));
        Focus.Observe(_backend as IFocusSource, this);
        // What the reads cause the window itself (full screen, placement, cursor) is done here, once.
        _backend.TendWindow();

        // 2. hand-off from other threads
        MainThread.Drain(this);

        // 3. first frame
        Lifecycle.RunFirstFrameMoments();

        // 4. pointer
        _pointer.Route();

        // 5. physics
        int steps = Time.TakeFixedSteps(Options.MaxPhysicsStepsPerFrame);
        for (int i = 0; i < steps; i++)
        {
            Steps.BeginStep();
            Lifecycle.RunPhysicsMoments();
            Steps.EndStep();
            Physics.DetectTriggers();
        }
        if (steps > 0) Steps.EndSteps(Time.fixedDeltaTime);

        // 6. each frame; a still form this frame's press opened already counts
        Time.SettleMotion(Pacer.Calm);
        Lifecycle.RunUpdateMoments();

        // 7. delayed calls, routines, tweens
        Scheduler.RunDueCalls();
        Scheduler.ResumeRoutines();
        Tweens.Advance(Time.deltaTime);

        // 8. destruction and scene switch
        Lifecycle.FlushDestroyed();
        bool sceneSwitched = Scenes.EndOfFrame();
        Lifecycle.FlushDestroyed();
        Lifecycle.Compact();

        // 9. stored settings
        Store.Flush();

        // 10. sound, then draw. A scene built at this frame's end has not had its first frame yet: the player
        // would see it without what its OnStart sets up, so the last picture stays one frame more,
        // and the new scene as it stands is offered as a picture to come. One exchange with the
        // window says what became of the frame; the pacer schedules the next from it.
        Audio.Update();
        if (!sceneSwitched) _renderer.Build();
        var result = _backend.ShowFrame(new FrameOffer(_renderer.Frame, sceneSwitched ? _buildAhead ??= BuildAhead : null));
        Pacer.EndFrame(result, sceneSwitched);

        // 11. what the frame asked to let go of, once
        if (_unloadAsked)
        {
            _unloadAsked = false;
            _backend.ReleaseUnusedAssets();
        }
    }

    private Func<DrawList>? _buildAhead;

    private DrawList BuildAhead()
    {
        _renderer.Build();
        return _renderer.Frame;
    }

    /// <summary>Waits until the frame pacer says the next frame is due.</summary>
    public void WaitForNextFrame() => _backend.WaitUntil(Pacer.NextFrameAt);

    internal void ReportException(Exception e, Component? c) => Lifecycle.ReportException(e, c);

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Builds objects with their creation moments held back until <paramref name="build"/> returns,
    /// so every field a builder sets is in place when a component's OnCreate runs (as when a scene
    /// or a template is loaded).
    /// </summary>
    public void BuildDeferred(Action build) => Lifecycle.BuildDeferred(build);

    public T BuildDeferred<T>(Func<T> build)
    {
        T result = default!;
        BuildDeferred(() => { result = build(); });
        return result;
    }

    // ------------------------------------------------------------------ services for the game

    /// <summary>Keeps a root object (and its children) alive across scene switches.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj;
        while (root.transform.parent != null) root = root.transform.parent.gameObject;
        if (root.Scene != Scenes.SurvivorScene) root.MoveToScene(Scenes.SurvivorScene);
    }

    /// <summary>The first live component of type T on an active object in any loaded scene.</summary>
    public T? FindObjectOfType<T>() where T : class => _queries.FindObjectOfType<T>();

    public List<T> FindObjectsOfType<T>() where T : class => _queries.FindObjectsOfType<T>();

    /// <summary>Finds an active object by its slash-separated path from a root, e.g. "Canvas/Pause".</summary>
    public GameObject? Find(string path) => _queries.Find(path);

    public IEnumerable<Scene> LoadedScenes() => _queries.LoadedScenes();

    /// <summary>Every object of the loaded scenes, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects() => _queries.AllObjects();

    /// <summary>
    /// Destroys every object of every scene, survivors included, so static references to their
    /// components read as dead, flushes the store, then raises <see cref="ShutDown"/>. Hosts call
    /// it when they stop.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in LoadedScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
            scene.isLoaded = false;
        }
        Lifecycle.Clear();
        Store.Flush();
        ShutDown?.Invoke();
    }

    /// <summary>Raised at the end of <see cref="Shutdown"/>: the game puts its process-wide state back there.</summary>
    public event Action? ShutDown;

    /// <summary>The interface element that would take a press at a design point, if any.</summary>
    public Graphic? InterfaceAt(Vector2 design) => _pointer.InterfaceAt(design);

    /// <summary>The topmost <see cref="Modal"/> panel up (nothing beneath it takes input), or null.</summary>
    public GameObject? ModalPanel => _pointer.ModalPanel();

    /// <summary>
    /// Asks for cached drawings and sounds nothing uses any more to go. A request: however often
    /// a frame asks, the backend lets go of them once, at the frame's end after drawing, never in
    /// the middle of a frame whose pictures are still to be drawn.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        UnloadRequests++;
        _unloadAsked = true;
    }

    private bool _unloadAsked;
}
