using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Shows <see cref="target"/> only while at least one of <see cref="watched"/> is shown: a caption
/// over a row of items that each appear on their own stays away while the row is empty.
/// </summary>
public sealed class ShowWhileAnyShown : Component
{
    public GameObject[] watched = [];
    public GameObject? target;

    protected override void OnUpdate()
    {
        if (target is null) return;
        bool any = false;
        foreach (var w in watched)
            if (w.activeInHierarchy) { any = true; break; }
        if (target.activeSelf != any) target.SetActive(any);
    }
}
