namespace PicturePuzzle.Engine;

/// <summary>
/// The components' lives: which components exist and which moments each needs, running one
/// moment of one component (a fault is logged and the game goes on), building trees with their
/// creation moments held back, waking and putting to sleep as objects and components are switched
/// on and off, and removing destroyed objects at the end of the frame. Each pass over components
/// iterates a snapshot in creation order, so components made or destroyed during it do not
/// disturb it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World _world;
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
    private bool _needsCompaction;

    public Lifecycle(World world) => _world = world;

    /// <summary>Every component, in creation order (dead ones until the end of the frame).</summary>
    public List<Component> Components => _components;
    public List<Camera> Cameras => _cameras;

    internal enum Moment { Create, Enable, Start, Update, Physics, PointerPress, PointerRelease, TriggerEnter, TriggerExit, Disable, Destroyed }

    /// <summary>Runs one moment of one component; a fault is logged and the game goes on.</summary>
    public void RunMoment(Component c, Moment m, Collider2D? other = null)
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

    public void ReportException(Exception e, Component? c)
    {
        var where = c is null ? "" : $" in {c.GetType().Name} on {c.gameObject?.Path}";
        _world.Log.Error($"{e.GetType().Name}{where}: {e.Message}");
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
        if (!string.IsNullOrEmpty(frame)) _world.Log.Error("  " + frame);
    }

    // ------------------------------------------------------------------ the frame's passes

    // Bounds a chain of first-frame moments that keep creating components; whatever is left over
    // starts next frame and meanwhile hears neither pointer nor trigger moments.
    private const int MaxFirstFramePasses = 32;

    /// <summary>
    /// Runs OnStart for every component still waiting, including components created by another
    /// component's OnStart in this same pass: a level built on its controller's first frame must
    /// have started its pieces before the frame's pointer press reaches them.
    /// </summary>
    public void RunFirstFrameMoments()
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
                if ((c.Moments & MomentFlags.Start) != 0) RunMoment(c, Moment.Start);
            }
            if (!started) break;
            _startPending.RemoveAll(static c => c.Started || !c.IsAlive);
        }
    }

    /// <summary>OnPhysicsStep for every started, enabled component that has one.</summary>
    public void RunPhysicsMoments() => RunStarted(_physics, Moment.Physics);

    /// <summary>OnUpdate for every started, enabled component that has one.</summary>
    public void RunUpdateMoments()
    {
        RunStarted(_updaters, Moment.Update);
        Array.Clear(_snapshot, 0, _snapshotCount);
        _snapshotCount = 0;
    }

    private void RunStarted(List<Component> list, Moment m)
    {
        TakeSnapshot(list);
        for (int i = 0; i < _snapshotCount; i++)
        {
            var c = _snapshot[i];
            if (c.Started && c.isActiveAndEnabled) RunMoment(c, m);
        }
    }

    private void TakeSnapshot(List<Component> list)
    {
        if (_snapshotCount > 0) Array.Clear(_snapshot, 0, _snapshotCount);
        if (_snapshot.Length < list.Count) _snapshot = new Component[Math.Max(list.Count, _snapshot.Length * 2)];
        list.CopyTo(_snapshot);
        _snapshotCount = list.Count;
    }

    /// <summary>Destroyed objects leave, then the lists drop components that died.</summary>
    public void FlushDestroyed()
    {
        if (_toDestroy.Count == 0) return;
        var batch = _toDestroy.ToArray();
        _toDestroy.Clear();
        foreach (var o in batch) o.DestroyNow();
    }

    public void Compact()
    {
        if (!_needsCompaction) return;
        _components.RemoveAll(static c => !c.IsAlive);
        _updaters.RemoveAll(static c => !c.IsAlive);
        _physics.RemoveAll(static c => !c.IsAlive);
        _startPending.RemoveAll(static c => !c.IsAlive);
        _cameras.RemoveAll(static c => !c.IsAlive);
        _needsCompaction = false;
    }

    public void Clear()
    {
        _toDestroy.Clear();
        _components.Clear();
        _cameras.Clear();
        _updaters.Clear();
        _physics.Clear();
        _startPending.Clear();
    }

    // ------------------------------------------------------------------ building and waking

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

    private void RunDeferred()
    {
        while (_deferred.Count > 0)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var c in batch) CreateAndEnable(c);
        }
    }

    public void ComponentAdded(Component c)
    {
        _components.Add(c);
        _startPending.Add(c);
        if ((c.Moments & MomentFlags.Update) != 0) _updaters.Add(c);
        if ((c.Moments & MomentFlags.Physics) != 0) _physics.Add(c);
        if (c is Camera cam) _cameras.Add(cam);
        if (_deferDepth > 0) _deferred.Add(c);
        else CreateAndEnable(c);
    }

    /// <summary>OnCreate once, then OnEnable, for a component on an object active in the hierarchy.</summary>
    private void CreateAndEnable(Component c)
    {
        if (!c.IsAlive || !c.gameObject.activeInHierarchy) return;
        if (!c.Created)
        {
            c.Created = true;
            RunMoment(c, Moment.Create);
        }
        if (c.enabled && !c.EnabledCalled && c.IsAlive && c.gameObject.activeInHierarchy)
        {
            c.EnabledCalled = true;
            RunMoment(c, Moment.Enable);
        }
    }

    private void CreateAndEnableSoon(Component c)
    {
        if (_deferDepth > 0) { if (!_deferred.Contains(c)) _deferred.Add(c); }
        else CreateAndEnable(c);
    }

    public void ObjectActivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray()) CreateAndEnableSoon(c);
    }

    public void ObjectDeactivated(GameObject go)
    {
        _world.Scheduler.StopAllOn(go);
        foreach (var c in go.Components.ToArray())
        {
            if (!c.EnabledCalled) continue;
            c.EnabledCalled = false;
            RunMoment(c, Moment.Disable);
        }
    }

    public void EnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled) CreateAndEnableSoon(c);
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RunMoment(c, Moment.Disable);
        }
    }

    public void ComponentDestroyed(Component c)
    {
        if (!c._alive) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            RunMoment(c, Moment.Disable);
        }
        if (c.Created) RunMoment(c, Moment.Destroyed);
        c._alive = false;
        _world.Scheduler.Forget(c);
        _needsCompaction = true;
    }

    public void Destroy(GameObject obj)
    {
        if (!obj.IsAlive || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _toDestroy.Add(obj);
    }
}
