using System.Numerics;

namespace PicturePuzzle.Engine;

public sealed class WorldOptions
{
    public float DesignWidth { get; init; } = 1920f;
    public float DesignHeight { get; init; } = 1080f;
    public string AppIdentifier { get; init; } = "com.qorv.picturepuzzle";
    public string AppVersion { get; init; } = "1.0";
    public DateTime StartUtc { get; init; } = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public int? RandomSeed { get; init; }
    public Func<string, bool> OpenUrl { get; init; } = _ => false;
    public Func<NetworkReachability> Reachability { get; init; } = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>Most physics steps one frame may run, so a long stall does not run hundreds of them.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;
    /// <summary>Frame rates and when an untouched screen comes to rest.</summary>
    public PacingOptions Pacing { get; init; } = new();
    /// <summary>Seconds after a scene starts at which the heap is compacted once; null never does.</summary>
    public double? CompactHeapAfterSceneSeconds { get; init; }
    /// <summary>Log the longest frame of each scene's first second (on the backend's clock).</summary>
    public bool LogSceneEntryFrames { get; init; }
}

/// <summary>
/// The engine: one world holds the clock, the pointer, the scenes and their objects, physics,
/// delayed calls, routines, tweens, the stored settings and the log, and runs one frame at a time.
///
/// One frame, in order (<see cref="RunFrame"/>):
///  1. the clock advances and the pointer is read once for the whole frame;
///  2. actions handed to the main thread from other threads run, in the order posted;
///  3. first-frame calls (OnStart) for components that have not had one, including those created
///     by another OnStart in this same pass;
///  4. pointer press and release: an interface element under the pointer takes it (a button
///     clicks on a release over the button it was pressed on); otherwise the topmost collider
///     under the pointer gets OnPointerPress, and the release goes to the object that got the press;
///  5. physics steps, one for every whole fixed step of scaled time accumulated (capped): each
///     component's OnPhysicsStep, then trigger exits and enters for pairs that stopped or began
///     overlapping;
///  6. each-frame calls (OnUpdate);
///  7. delayed calls that are due, then routines whose wait is over, then tweens;
///  8. destroyed objects leave, and a scene switch that became due happens;
///  9. the stored settings reach the disk if anything changed;
/// 10. drawing: world, then interface; the frame pacer hands it to the backend only when it
///     differs from the picture on screen (or the window lost that). In the frame a new scene was
///     built the previous picture stays, as the new scene has not had its first frame.
/// No component hears a pointer or trigger moment before its own OnStart has run.
/// Each moment iterates over a snapshot of the components in creation order, so components made
/// or destroyed during a moment do not disturb it.
/// </summary>
public sealed class World
{
    private static World? s_current;
    private readonly IBackend _backend;
    private readonly List<Component> _components = new();
    private readonly List<Camera> _cameras = new();
    // Per-moment lists in creation order, so a frame visits only the components that need it.
    private readonly List<Component> _startPending = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _physics = new();
    private Component[] _snapshot = new Component[256];
    private int _snapshotCount;
    private readonly List<Component> _deferred = new();
    private readonly List<GameObject> _toDestroy = new();
    private int _deferDepth;
    private long _serial;
    private double _physicsAccumulator;
    private bool _needsCompaction;
    private GameObject? _pressedObject;
    private Button? _pressedButton;
    private double _lastRealTime = double.NaN;
    private readonly Renderer _renderer;
    private readonly HeapCompactor _compactor;
    private readonly SceneEntryWatch _entryWatch;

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
        Pacer = new FramePacer(options.Pacing);
        _compactor = new HeapCompactor(options.CompactHeapAfterSceneSeconds);
        _entryWatch = new SceneEntryWatch(options.LogSceneEntryFrames);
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
            foreach (var c in _components)
                if (c is AudioSource a && c.IsAlive) a.ApplyVolume();
        }
    }

    public Viewport Viewport => new(Options.DesignWidth, Options.DesignHeight, Math.Max(1, _backend.WindowWidth), Math.Max(1, _backend.WindowHeight));

    public Camera? MainCamera
    {
        get
        {
            Camera? any = null;
            foreach (var cam in _cameras)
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
        // 1. clock and pointer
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

        // 2. hand-off from other threads
        MainThread.Drain(this);

        // 3. first frame
        RunFirstFrameMoments();

        // 4. pointer
        HandlePointer();

        // 5. physics
        _physicsAccumulator += Time.deltaTime;
        int steps = 0;
        float step = Time.fixedDeltaTime;
        while (step > 0 && _physicsAccumulator >= step - 1e-7)
        {
            _physicsAccumulator -= step;
            if (++steps > Options.MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator = 0;
                break;
            }
            TakeSnapshot(_physics);
            for (int i = 0; i < _snapshotCount; i++)
            {
                var c = _snapshot[i];
                if (c.Started && c.isActiveAndEnabled) Guard(c, Moment.Physics);
            }
            Physics.DetectTriggers();
        }

        // 6. each frame
        TakeSnapshot(_updaters);
        for (int i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            if (c.Started && c.isActiveAndEnabled) Guard(c, Moment.Update);
        }
        Array.Clear(_snapshot, 0, _snapshotCount);
        _snapshotCount = 0;

        // 7. delayed calls, routines, tweens
        Scheduler.RunDueCalls();
        Scheduler.ResumeRoutines();
        Tweens.Advance(Time.deltaTime);

        // 8. destruction and scene switch
        FlushDestroyed();
        bool sceneSwitched = Scenes.EndOfFrame();
        FlushDestroyed();
        if (_needsCompaction)
        {
            _components.RemoveAll(static c => !c.IsAlive);
            _updaters.RemoveAll(static c => !c.IsAlive);
            _physics.RemoveAll(static c => !c.IsAlive);
            _startPending.RemoveAll(static c => !c.IsAlive);
            _cameras.RemoveAll(static c => !c.IsAlive);
            _needsCompaction = false;
        }

        // 9. stored settings
        Store.Flush();

        // 10. draw. A scene built at this frame's end has not had its first frame yet: the player
        // would see it without what its OnStart sets up, so the last picture stays one frame more.
        Audio.Update();
        if (!sceneSwitched) _renderer.Build();
        if (Pacer.EndFrame(_renderer.Frame, _backend.RepaintNeed)) _backend.Present(Pacer.Shown);
        _entryWatch.FrameDone(Scenes.ActiveScene, now, _backend.RealTime, Log);
        _compactor.AfterFrame(Scenes.ActiveScene, _backend, Log);
    }

    /// <summary>Waits until the frame pacer says the next frame is due.</summary>
    public void WaitForNextFrame() => _backend.WaitUntil(Pacer.NextFrameAt);

    // Bounds a chain of first-frame moments that keep creating components; whatever is left over
    // starts next frame and meanwhile hears neither pointer nor trigger moments.
    private const int MaxFirstFramePasses = 32;

    /// <summary>
    /// Runs OnStart for every component still waiting, including components created by another
    /// component's OnStart in this same pass: a level built on its controller's first frame must
    /// have started its pieces before the frame's pointer press reaches them.
    /// </summary>
    private void RunFirstFrameMoments()
    {
        for (int pass = 0; pass < MaxFirstFramePasses && _startPending.Count > 0; pass++)
        {
            TakeSnapshot(_startPending);
            bool started = false;
            for (int i = 0; i < _snapshotCount; i++)
            {
                var c = _snapshot[i];
                if (c.Started || !c.isActiveAndEnabled) continue;
                c.Started = true;
                started = true;
                if ((c.Moments & MomentFlags.Start) != 0) Guard(c, Moment.Start);
            }
            if (!started) break;
            _startPending.RemoveAll(static c => c.Started || !c.IsAlive);
        }
    }

    private void TakeSnapshot(List<Component> list)
    {
        if (_snapshotCount > 0) Array.Clear(_snapshot, 0, _snapshotCount);
        if (_snapshot.Length < list.Count) _snapshot = new Component[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        _snapshotCount = list.Count;
    }

    private void HandlePointer()
    {
        var vp = Viewport;
        var design = vp.WindowToDesign(Input.TopLeftPosition(vp.WindowHeight));
        if (Input.GetMouseButtonDown(0))
        {
            var hit = _renderer.HitTestInterface(design);
            if (hit != null)
            {
                _pressedButton = FindButton(hit);
                if (_pressedButton != null) _pressedButton.Pressed = true;
            }
            else
            {
                var cam = MainCamera;
                if (cam != null)
                {
                    var w = cam.ScreenToWorldPoint(Input.mousePosition);
                    var col = Physics.Pick(new Vector2(w.X, w.Y));
                    _pressedObject = col?.gameObject;
                    if (_pressedObject != null) SendPointer(_pressedObject, press: true);
                }
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (_pressedObject is { IsAlive: true }) SendPointer(_pressedObject, press: false);
            _pressedObject = null;
            var button = _pressedButton;
            _pressedButton = null;
            if (button is { IsAlive: true })
            {
                button.Pressed = false;
                var hit = _renderer.HitTestInterface(design);
                if (hit != null && FindButton(hit) == button) button.Click();
            }
        }
    }

    private static Button? FindButton(Graphic hit)
    {
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    private void SendPointer(GameObject obj, bool press)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Not before its first frame: a piece pressed then would take a size it has not set up yet.
            if ((c.Moments & MomentFlags.Pointer) == 0 || !c.Started || !c.isActiveAndEnabled) continue;
            Guard(c, press ? Moment.PointerPress : Moment.PointerRelease);
        }
    }

    internal enum Moment { Create, Enable, Start, Update, Physics, PointerPress, PointerRelease, TriggerEnter, TriggerExit, Disable, Destroyed }

    /// <summary>Runs one moment of one component; a fault is logged and the game goes on.</summary>
    internal void Guard(Component c, Moment m, Collider2D? other = null)
    {
        try
        {
            switch (m)
            {
                case Moment.Create: c.OnCreate(); break;
                case Moment.Enable: c.OnEnable(); break;
                case Moment.Start: c.OnStart(); break;
                case Moment.Update: c.OnUpdate(); break;
                case Moment.Physics: c.OnPhysicsStep(); break;
                case Moment.PointerPress: c.OnPointerPress(); break;
                case Moment.PointerRelease: c.OnPointerRelease(); break;
                case Moment.TriggerEnter: c.OnTriggerEnter(other!); break;
                case Moment.TriggerExit: c.OnTriggerExit(other!); break;
                case Moment.Disable: c.OnDisable(); break;
                case Moment.Destroyed: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    internal void ReportException(Exception e, Component? c)
    {
        var where = c is null ? "" : $" in {c.GetType().Name} on {c.gameObject?.Path}";
        Log.Error($"{e.GetType().Name}{where}: {e.Message}");
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        if (!string.IsNullOrEmpty(frame)) Log.Error("  " + frame);
    }

    // ------------------------------------------------------------------ lifecycle bookkeeping

    /// <summary>
    /// Builds objects with their creation moments held back until <paramref name="build"/> returns,
    /// so every field a builder sets is in place when a component's OnCreate runs (as when a scene
    /// or a template is loaded).
    /// </summary>
    public void BuildDeferred(Action build)
    {
        _deferDepth++;
        try
        {
            build();
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
        finally
        {
            _deferDepth--;
        }
        if (_deferDepth == 0) RunDeferred();
    }

    public T BuildDeferred<T>(Func<T> build)
    {
        T result = default!;
        BuildDeferred(() => { result = build(); });
        return result;
    }

    private void RunDeferred()
    {
        while (_deferred.Count > 0)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var c in batch) Wake(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        _components.Add(c);
        _startPending.Add(c);
        if ((c.Moments & MomentFlags.Update) != 0) _updaters.Add(c);
        if ((c.Moments & MomentFlags.Physics) != 0) _physics.Add(c);
        if (c is Camera cam) _cameras.Add(cam);
        if (_deferDepth > 0) _deferred.Add(c);
        else Wake(c);
    }

    private void Wake(Component c)
    {
        if (!c.IsAlive || !c.gameObject.activeInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, Moment.Create);
        }
        if (c.enabled && !c.EnabledCalled && c.IsAlive && c.gameObject.activeInHierarchy)
        {
            c.EnabledCalled = true;
            Guard(c, Moment.Enable);
        }
    }

    internal void ObjectActivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (_deferDepth > 0) { if (!_deferred.Contains(c)) _deferred.Add(c); }
            else Wake(c);
        }
    }

    internal void ObjectDeactivated(GameObject go)
    {
        Scheduler.StopAllOn(go);
        foreach (var c in go.Components.ToArray())
        {
            if (!c.EnabledCalled) continue;
            c.EnabledCalled = false;
            Guard(c, Moment.Disable);
        }
    }

    internal void EnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled)
        {
            if (_deferDepth > 0) { if (!_deferred.Contains(c)) _deferred.Add(c); }
            else Wake(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, Moment.Disable);
        }
    }

    internal void ComponentDestroyed(Component c)
    {
        if (!c._alive) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Guard(c, Moment.Disable);
        }
        if (c.Created) Guard(c, Moment.Destroyed);
        c._alive = false;
        Scheduler.Forget(c);
        _needsCompaction = true;
    }

    internal void Destroy(GameObject obj)
    {
        if (!obj.IsAlive || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _toDestroy.Add(obj);
    }

    private void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var o in batch) o.DestroyNow();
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
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive && c.gameObject.activeInHierarchy && c.gameObject.Scene.isLoaded) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.IsAlive && c.gameObject.activeInHierarchy) list.Add(t);
        return list;
    }

    /// <summary>Finds an active object by its slash-separated path from a root, e.g. "Canvas/Pause".</summary>
    public GameObject? Find(string path)
    {
        var first = path.Split('/')[0];
        var rest = path.Length > first.Length ? path[(first.Length + 1)..] : "";
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots)
            {
                if (root.name != first) continue;
                if (rest.Length == 0) return root;
                var t = root.transform.Find(rest);
                if (t != null) return t.gameObject;
            }
        return null;
    }

    public IEnumerable<Scene> LoadedScenes()
    {
        yield return Scenes.ActiveScene;
        yield return Scenes.SurvivorScene;
    }

    /// <summary>
    /// Destroys every object of every scene, survivors included, so static references to their
    /// components read as dead. Hosts call it when they stop.
    /// </summary>
    public void Shutdown()
    {
        foreach (var scene in LoadedScenes().ToArray())
        {
            foreach (var root in scene.Roots.ToArray()) root.DestroyNow();
            scene.isLoaded = false;
        }
        _toDestroy.Clear();
        _components.Clear();
        _cameras.Clear();
        _updaters.Clear();
        _physics.Clear();
        _startPending.Clear();
        Store.Flush();
    }

    /// <summary>The interface element that would take a press at a design point, if any.</summary>
    public Graphic? InterfaceAt(Vector2 design) => _renderer.HitTestInterface(design);

    /// <summary>Lets the backend drop cached drawings and sounds nothing uses any more.</summary>
    public void UnloadUnusedAssets()
    {
        UnloadRequests++;
        _backend.ReleaseUnusedAssets();
    }

    /// <summary>Every object of the loaded scenes, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in Walk(root))
                    yield return o;
    }

    private static IEnumerable<GameObject> Walk(GameObject o)
    {
        yield return o;
        foreach (var c in o.transform.Children.ToArray())
            foreach (var d in Walk(c.gameObject))
                yield return d;
    }
}
