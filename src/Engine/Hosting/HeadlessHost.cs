using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// The frame loop with no window, for tests: frames of chosen durations, a pointer moved and
/// pressed at world or screen points (applied at the next frame, as real input would be), the
/// captured log, and a store in a temporary folder.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    public HeadlessHost(string? dataFolder = null, WorldOptions? options = null, int width = 1920, int height = 1080)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "pp-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Backend = new HeadlessBackend(width, height);
        Log = new EngineLog();
        Store = new SettingsStore(Path.Combine(DataFolder, "settings.json"), Log.Error);
        World = new World(Backend, Store, Log, options ?? new WorldOptions { RandomSeed = 1234 });
    }

    public string DataFolder { get; }
    public HeadlessBackend Backend { get; }
    public World World { get; }
    public EngineLog Log { get; }
    public SettingsStore Store { get; }
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Runs one frame of <paramref name="seconds"/> (the default frame time when omitted).</summary>
    public void Step(float? seconds = null)
    {
        float dt = seconds ?? FrameTime;
        Backend.RealTime += dt;
        World.RunFrame(dt);
    }

    public void RunFrames(int n, float? seconds = null)
    {
        for (int i = 0; i < n; i++) Step(seconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Backend.RealTime + seconds - 1e-6;
        while (Backend.RealTime < end) Step(MathF.Min(FrameTime, (float)(end - Backend.RealTime) + 1e-6f));
    }

    /// <summary>
    /// Runs frames for <paramref name="seconds"/> as the real window does: each frame starts when
    /// the frame pacer says, so the rate follows input and motion as it would on screen.
    /// </summary>
    public void RunPaced(double seconds)
    {
        double end = Backend.RealTime + seconds - 1e-9;
        while (Backend.RealTime < end)
        {
            World.RunFrame();
            World.WaitForNextFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(int buildIndex) => World.Scenes.LoadNow(buildIndex);

    // ---- pointer ----

    public void PointerToScreen(Vector2 windowPixel) => Backend.MovePointer(windowPixel);

    public void PointerToDesign(Vector2 design) => Backend.MovePointer(World.Viewport.DesignToWindow(design));

    public void PointerToWorld(Vector2 world)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        PointerToDesign(cam.WorldToDesign(new Vector3(world, 0)));
    }

    /// <summary>
    /// Aims the pointer at the middle of an object: an interface element's rectangle, or else the
    /// object's position in the world, or the middle of its collider where that misses the position.
    /// </summary>
    public void PointerTo(GameObject obj)
    {
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            PointerToDesign(rt.DesignRect.Center);
            return;
        }
        var col = obj.GetComponent<Collider2D>();
        var p = new Vector2(obj.transform.position.X, obj.transform.position.Y);
        PointerToWorld(col != null && !col.OverlapPoint(p) ? col.bounds.Center : p);
    }

    public void PointerTo(Component c) => PointerTo(c.gameObject);

    public void PointerDown() => Backend.SetButton(true);
    public void PointerUp() => Backend.SetButton(false);

    /// <summary>Press at a world point, run a frame, release, run a frame.</summary>
    public void ClickWorld(Vector2 world)
    {
        PointerToWorld(world);
        PointerDown();
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Clicks the middle of an interface element.</summary>
    public void ClickInterface(GameObject element)
    {
        if (element.GetComponent<RectTransform>() is null) throw new InvalidOperationException($"{element.Path} has no rectangle");
        PointerTo(element);
        PointerDown();
        Step();
        PointerUp();
        Step();
    }

    // ---- keyboard and focus ----

    /// <summary>Taps a key (down and up before the next frame), then runs a frame.</summary>
    public void Key(KeyCode key)
    {
        Backend.TapKey(key);
        Step();
    }

    public void HoldKey(KeyCode key, bool down) => Backend.SetKey(key, down);

    /// <summary>Gives the window focus or takes it away, from the next frame on.</summary>
    public void SetFocus(bool focused) => Backend.IsFocused = focused;

    // ---- finding things ----

    public GameObject? Find(string path) => World.Find(path);

    public GameObject Get(string path) => World.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    public T? FindComponent<T>() where T : class => World.FindObjectOfType<T>();

    public IReadOnlyList<string> LogLines => Log.Lines;

    public void Dispose()
    {
        World.Shutdown();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
