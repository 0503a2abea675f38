using System.Numerics;

namespace PicturePuzzle.Engine;

/// <summary>
/// Which interface element takes a press at a design point: the raycast target drawn last under
/// it, canvases taken in their drawing order, skipping what a canvas group lets the pointer
/// through. While a <see cref="Modal"/> panel is up, only what lies inside the topmost one counts.
/// </summary>
internal sealed class InterfaceHitTest
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private Graphic? _hit;
    private GameObject? _modal;

    public InterfaceHitTest(World world) => _world = world;

    /// <summary>The raycast target drawn last under the design-space point, or null.</summary>
    public Graphic? At(Vector2 design) => At(design, out _);

    /// <summary>
    /// The raycast target drawn last under the point, or null; <paramref name="modal"/> is the
    /// topmost modal panel up, if any, and a target outside it counts as none.
    /// </summary>
    public Graphic? At(Vector2 design, out GameObject? modal)
    {
        _hit = null;
        _modal = null;
        _canvases.Clear();
        FindCanvases(_world.Scenes.ActiveScene);
        FindCanvases(_world.Scenes.SurvivorScene);
        CanvasOrder.Sort(_canvases);
        foreach (var canvas in _canvases) Walk(canvas.gameObject, design, true);
        _canvases.Clear();
        var hit = _hit;
        modal = _modal;
        _hit = null;
        _modal = null;
        if (hit != null && modal != null && !Inside(hit.transform, modal.transform)) hit = null;
        return hit;
    }

    private static bool Inside(Transform t, Transform panel)
    {
        for (var p = t; p != null; p = p.parent)
            if (p == panel) return true;
        return false;
    }

    private void FindCanvases(Scene scene)
    {
        foreach (var root in scene.Roots) FindCanvases(root);
    }

    private void FindCanvases(GameObject o)
    {
        if (!o.activeInHierarchy) return;
        var canvas = o.GetComponent<Canvas>();
        if (canvas is { isActiveAndEnabled: true })
        {
            _canvases.Add(canvas);
            return;
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) FindCanvases(kids[i].gameObject);
    }

    private void Walk(GameObject o, Vector2 p, bool blocks)
    {
        if (!o.activeInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { blocksRaycasts: false } g && g.isActiveAndEnabled) blocks = false;
            // Walked in drawing order: the last one met is the one on top.
            if (comps[i] is Modal { enabled: true }) _modal = o;
        }
        if (blocks)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Graphic { raycastTarget: true } g && g.isActiveAndEnabled && g.rectTransform.ContainsDesignPoint(p))
                    _hit = g;
            }
        }
        var kids = o.transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].gameObject, p, blocks);
    }
}

/// <summary>The order canvases draw in, and so are hit in: by sorting order, ties in the order found.</summary>
internal static class CanvasOrder
{
    public static void Sort(List<Canvas> canvases)
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }
}
