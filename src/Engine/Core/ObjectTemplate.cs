namespace PicturePuzzle.Engine;

/// <summary>
/// A recipe for an object tree. "Copying" the template runs the recipe, which builds a fresh
/// tree in the active scene; the creation moments of its components run once the whole tree is
/// built (and only for the parts that are active), as when a saved object is loaded.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> _build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public string name { get; }

    /// <summary>Builds a copy; its root is named after the template, as copies are.</summary>
    public GameObject Instantiate(World world) => world.BuildDeferred(() =>
    {
        var root = _build();
        root.name = name + "(Clone)";
        return root;
    });

    public GameObject Instantiate() => Instantiate(World.Current);
}
