/*
 * Keeps a scene node's root-list entry, cached active state and component list in step with the
 * transform tree. Switching a node on or off, or changing its parent, ends in RefreshActive, which
 * recomputes the cached state, tells World.Lifecycle about a change and then descends to the
 * children. Added components are attached first, then listed, then announced to the same
 * Lifecycle. Destroy hands the object to Lifecycle, while DestroyNow does the teardown, children
 * before parent. A node without a parent is listed in its Scene's Roots; a node with one is
 * reached through the parent's Children.
 */
namespace PicturePuzzle.Engine;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a transform (which holds the parent and
/// children) and a list of components. Lives until destroyed or until its scene is unloaded.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object in the world's active scene (or under <paramref name="parent"/>).</summary>
    public GameObject(string name = "GameObject", Transform? parent = null, bool active = true)
        : this(World.Current, name, parent, active)
    {
    }

    public GameObject(World world, string name, Transform? parent = null, bool active = true)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        _activeSelf = active;
        Scene = parent?.gameObject.Scene ?? world.Scenes.ActiveScene;
        if (parent != null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            Scene.Roots.Add(this);
        }
        // Set directly, without a Lifecycle call: the object has no components yet that could be
        // told.
        activeInHierarchy = _activeSelf && (parent?.gameObject.activeInHierarchy ?? true);
        Serial = world.NextSerial();
    }

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public Scene Scene { get; internal set; }
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Cached result of this object's own flag and its parent's cached value, so an active child of
    /// an inactive parent reads false here while activeSelf stays true.
    /// </summary>
    public bool activeInHierarchy { get; private set; }
    public bool IsAlive { get; private set; } = true;
    internal bool PendingDestroy { get; set; }
    /// <summary>Creation order, used to keep drawing and picking stable.</summary>
    internal long Serial { get; }
    internal List<Component> Components => _components;

    /// <summary>Slash-separated names from the root, e.g. "Canvas/PausePanel/Resume".</summary>
    public string Path => transform.parent is null ? name : transform.parent.gameObject.Path + "/" + name;

    public void SetActive(bool value)
    {
        if (!IsAlive || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void ParentChanged()
    {
        var sceneOfParent = transform.parent?.gameObject.Scene;
        // Uses the old Scene, so this must run before MoveToScene changes it. An object that loses
        // its parent stays in its current scene and becomes a root there, and the Contains test
        // prevents a second entry.
        if (transform.parent != null) Scene.Roots.Remove(this);
        else if (!Scene.Roots.Contains(this)) Scene.Roots.Add(this);
        if (sceneOfParent != null && sceneOfParent != Scene) MoveToScene(sceneOfParent);
        RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (transform.parent is null)
        {
            Scene.Roots.Remove(this);
            scene.Roots.Add(this);
        }
        // Descendants are not in Roots, so only their Scene needs changing.
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in transform.Children) c.gameObject.SetSceneRecursive(scene);
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (transform.parent?.gameObject.activeInHierarchy ?? true);
        // Children depend on this value alone, so when it is unchanged the whole subtree can be
        // skipped. Calling SetActive(true) under an inactive parent gives true && false, equal to
        // the cached false, and stops here.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            World.Lifecycle.ObjectActivated(this);
        }
        else
        {
            World.Lifecycle.ObjectDeactivated(this);
        }
        // Runs after the new value is stored, because each child reads it from its parent. The
        // copy keeps the loop valid if a Lifecycle call changes the children.
        foreach (var c in transform.Children.ToArray()) c.gameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component whose fields <paramref name="init"/> fills in before its creation moment runs.</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        // Runs after Attach, so init can already use the component's gameObject and World, but
        // before listing, so GetComponent does not find it yet.
        init(c);
        _components.Add(c);
        World.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        // Throws if the component already belongs to an object, before the list is touched.
        component.Attach(this);
        _components.Add(component);
        World.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first live match in order of adding wins; disabled components count too.
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && c.IsAlive) into.Add(t);
        // Matches are appended depth first, parent before children; the list is not cleared, so
        // the caller must empty a reused one.
        foreach (var child in transform.Children) child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) => obj?.World.Lifecycle.Destroy(obj);

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        // Each child removes itself from Children as it goes, hence the copy.
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyNow();
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            World.Lifecycle.ObjectDeactivated(this);
        }
        foreach (var c in _components) World.Lifecycle.ComponentDestroyed(c);
        // Cleared only after the Lifecycle calls, since Component.IsAlive reads it and would
        // otherwise already be false during them.
        IsAlive = false;
        if (transform.parent is null) Scene.Roots.Remove(this);
        else transform.parent.Children.Remove(transform);
    }

    public override string ToString() => Path;
}
