using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace PicturePuzzle.Engine;

/// <summary>
/// Base of everything attached to an object. The world calls the moment methods a subclass
/// overrides, in the order written in <see cref="World.RunFrame"/>. A component is alive from
/// its creation until its object is destroyed; static references that outlive a scene must be
/// checked with <see cref="IsAlive"/>, never with a null test alone.
/// The methods of every component type are looked up by name (which moments it overrides, what
/// <c>Invoke</c> and <c>StartRoutine</c> call), so a trimmed program keeps them all.
/// </summary>
[DynamicallyAccessedMembers(Component.LookedUp)]
public abstract class Component
{
    /// <summary>What the engine looks up on a component type by name: its methods, of any visibility.</summary>
    internal const DynamicallyAccessedMemberTypes LookedUp =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    private Transform _transform = null!;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => _transform;
    public World World => gameObject.World;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    public bool IsAlive => _alive && gameObject.IsAlive;
    public bool isActiveAndEnabled => IsAlive && _enabled && gameObject.activeInHierarchy;

    internal bool _alive = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal MomentFlags Moments;
    // Found once, so drawing a frame asks no type questions of components that do not draw.
    internal bool StylesDrawing, DrawsOnCanvas, DrawsInWorld;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) World.Lifecycle.EnabledChanged(this);
        }
    }

    internal void Attach(GameObject owner)
    {
        if (gameObject != null) throw new InvalidOperationException("component already attached");
        gameObject = owner;
        _transform = owner.transform;
        Moments = MomentTable.For(GetType());
        StylesDrawing = this is IDrawStyle;
        DrawsOnCanvas = this is IDrawsOnCanvas;
        DrawsInWorld = this is IDrawsInWorld;
    }

    // ---- moments (override what is needed) ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnPointerPress() { }
    protected internal virtual void OnPointerRelease() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
    protected TimeInfo Time => World.Time;
    protected InputState Input => World.Input;

    /// <summary>Calls the named parameterless method of this component after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => World.Scheduler.Invoke(this, methodName, delay);
    public void CancelInvoke(string methodName) => World.Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => World.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a routine from a method of this component that returns <see cref="IEnumerator"/>.</summary>
    public Routine StartRoutine(string methodName, params object?[] args) => World.Scheduler.StartRoutine(this, methodName, args);
    public Routine StartRoutine(IEnumerator routine) => World.Scheduler.StartRoutine(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public override string ToString() => $"{GetType().Name} on {gameObject?.Path}";
}

[Flags]
internal enum MomentFlags
{
    None = 0,
    Update = 1,
    Physics = 2,
    Start = 4,
    Pointer = 8,
    Trigger = 16,
}

/// <summary>Which moments a component type overrides, found once per type so the frame loop visits only those.</summary>
internal static class MomentTable
{
    private static readonly Dictionary<Type, MomentFlags> s_cache = new();

    public static MomentFlags For([DynamicallyAccessedMembers(Component.LookedUp)] Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var f)) return f;
            f = MomentFlags.None;
            if (Overrides(t, nameof(Component.OnUpdate))) f |= MomentFlags.Update;
            if (Overrides(t, nameof(Component.OnPhysicsStep))) f |= MomentFlags.Physics;
            if (Overrides(t, nameof(Component.OnStart))) f |= MomentFlags.Start;
            if (Overrides(t, nameof(Component.OnPointerPress)) || Overrides(t, nameof(Component.OnPointerRelease))) f |= MomentFlags.Pointer;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerExit))) f |= MomentFlags.Trigger;
            s_cache[t] = f;
            return f;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.LookedUp)] Type t, string method)
    {
        var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
