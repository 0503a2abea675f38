namespace PicturePuzzle.Engine;

/// <summary>A loaded scene: its root objects. The world holds the active scene and one more for survivors.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; } = true;
    internal List<GameObject> Roots { get; } = new();
    public IReadOnlyList<GameObject> RootObjects => Roots;
}

/// <summary>
/// A background scene load. Reports progress up to 0.9 while activation is held back; once
/// activation is allowed the new scene replaces the old at the end of the frame and it is done.
/// </summary>
public sealed class SceneLoad : IAwaitable
{
    internal SceneLoad(int buildIndex, int startFrame)
    {
        BuildIndex = buildIndex;
        StartFrame = startFrame;
    }

    public int BuildIndex { get; }
    internal int StartFrame { get; }
    public float progress { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public bool isDone { get; internal set; }
    bool IAwaitable.IsDone => isDone;
}

/// <summary>
/// Scenes by build index and by name, each built by a function. A switch requested during a frame
/// happens at that frame's end: the old scene's objects (but survivors) are destroyed, then the
/// new scene is built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _byIndex = new();
    private readonly List<SceneLoad> _loads = new();
    private int? _pendingIndex;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene("Empty", -1);
        SurvivorScene = new Scene("Survivors", -2);
    }

    public Scene ActiveScene { get; private set; }
    internal Scene SurvivorScene { get; }
    public int sceneCountInBuildSettings => _byIndex.Count;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, string name, Action<Scene> build) => _byIndex[buildIndex] = (name, build);

    public void LoadScene(int buildIndex)
    {
        if (!_byIndex.ContainsKey(buildIndex))
        {
            _world.Log.Error(FormattableString.Invariant($"no scene with build index {buildIndex}"));
            return;
        }
        _pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        foreach (var (index, entry) in _byIndex)
        {
            if (entry.Name == name)
            {
                _pendingIndex = index;
                return;
            }
        }
        _world.Log.Error($"no scene named {name}");
    }

    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        var load = new SceneLoad(buildIndex, _world.Time.frameCount);
        if (!_byIndex.ContainsKey(buildIndex))
        {
            _world.Log.Error(FormattableString.Invariant($"no scene with build index {buildIndex}"));
            load.isDone = true;
            return load;
        }
        _loads.Add(load);
        return load;
    }

    /// <summary>Builds a scene at once; hosts use it for the first scene.</summary>
    public void LoadNow(int buildIndex)
    {
        if (_byIndex.ContainsKey(buildIndex)) Switch(buildIndex);
        else _world.Log.Error(FormattableString.Invariant($"no scene with build index {buildIndex}"));
    }

    /// <summary>End-of-frame work: advance background loads and make a due switch; true when the scene switched.</summary>
    internal bool EndOfFrame()
    {
        int? target = _pendingIndex;
        _pendingIndex = null;
        SceneLoad? activating = null;
        foreach (var load in _loads)
        {
            // Building a scene from code is quick; it counts as loaded one frame after the request.
            if (_world.Time.frameCount > load.StartFrame) load.progress = 0.9f;
            if (load.progress >= 0.9f && load.allowSceneActivation && activating is null && target is null)
                activating = load;
        }
        if (activating != null)
        {
            _loads.Remove(activating);
            target = activating.BuildIndex;
        }
        if (target is null) return false;
        Switch(target.Value);
        if (activating != null)
        {
            activating.progress = 1f;
            activating.isDone = true;
        }
        return true;
    }

    private void Switch(int buildIndex)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        old.isLoaded = false;
        var (name, build) = _byIndex[buildIndex];
        var scene = new Scene(name, buildIndex);
        ActiveScene = scene;
        _world.Time.RestartMotion();
        _world.BuildDeferred(() => build(scene));
        SceneLoaded?.Invoke(scene);
    }
}
