/*
 * Answers lookups by scanning live engine state on each call, with no index or cache of its own.
 * Type searches walk the lifecycle's component list, so results come in creation order; path and
 * whole-tree searches walk scene roots, the active scene before the survivor scene.
 */
namespace PicturePuzzle.Engine;

/// <summary>Questions about what the loaded scenes hold: components by type, objects by path, every object.</summary>
internal sealed class SceneQueries
{
    private readonly World _world;

    public SceneQueries(World world) => _world = world;

    public IEnumerable<Scene> LoadedScenes()
    {
        yield return _world.Scenes.ActiveScene;
        yield return _world.Scenes.SurvivorScene;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        // Destroyed components stay listed until compaction, hence the IsAlive test.
        foreach (var c in _world.Lifecycle.Components)
            if (c is T t && c.IsAlive && c.gameObject.activeInHierarchy && c.gameObject.Scene.isLoaded) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _world.Lifecycle.Components)
            if (c is T t && c.IsAlive && c.gameObject.activeInHierarchy) list.Add(t);
        return list;
    }

    public GameObject? Find(string path)
    {
        var first = path.Split('/')[0];
        // "a/b/c" splits into root name "a" and rest "b/c"; a plain "a" leaves the rest empty and
        // the root itself is the answer.
        var rest = path.Length > first.Length ? path[(first.Length + 1)..] : "";
        foreach (var scene in LoadedScenes())
            foreach (var root in scene.Roots)
            {
                if (root.name != first) continue;
                if (rest.Length == 0) return root;
                var t = root.transform.Find(rest);
                // A root without the child path does not end the search, since another root may
                // share its name.
                if (t != null) return t.gameObject;
            }
        return null;
    }

    public IEnumerable<GameObject> AllObjects()
    {
        // Roots and children are copied before each walk, so a caller may add or remove objects
        // while enumerating.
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
