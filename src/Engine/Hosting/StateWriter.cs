using System.Numerics;
using System.Text.Json;

namespace PicturePuzzle.Engine;

/// <summary>A component that adds fields of its own to its object's entry in the state file.</summary>
public interface IReportsState
{
    void WriteState(Utf8JsonWriter json);
}

/// <summary>
/// Writes the live object tree as JSON for tools that drive the game from outside: the scene,
/// the window size, and per object its path, name, tag, active flag, component types, its
/// rectangle on screen (window pixels from the top-left, from its collider or what it draws),
/// a label's text and a button's interactable flag. Written to a temporary file and renamed.
/// </summary>
public static class StateWriter
{
    public static void Write(World world, string path)
    {
        var tmp = path + ".tmp";
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false }))
        {
            WriteTo(world, json);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteTo(World world, Utf8JsonWriter json)
    {
        var vp = world.Viewport;
        var cam = world.MainCamera;
        json.WriteStartObject();
        json.WriteNumber("time", Math.Round(world.Time.realtimeSinceStartup, 3));
        json.WriteNumber("scene", world.Scenes.ActiveScene.buildIndex);
        json.WriteStartObject("window");
        json.WriteNumber("width", vp.WindowWidth);
        json.WriteNumber("height", vp.WindowHeight);
        json.WriteEndObject();
        json.WriteStartArray("objects");
        foreach (var o in world.AllObjects())
        {
            json.WriteStartObject();
            json.WriteString("path", o.Path);
            json.WriteString("name", o.name);
            json.WriteString("tag", o.tag);
            json.WriteBoolean("active", o.activeInHierarchy);
            json.WriteStartArray("components");
            foreach (var c in o.Components)
                if (c.IsAlive) json.WriteStringValue(c.GetType().Name);
            json.WriteEndArray();
            var rect = ScreenRect(o, vp, cam);
            if (rect is RectF r)
            {
                json.WriteStartArray("screenRect");
                json.WriteNumberValue(MathF.Round(r.X, 1));
                json.WriteNumberValue(MathF.Round(r.Y, 1));
                json.WriteNumberValue(MathF.Round(r.Width, 1));
                json.WriteNumberValue(MathF.Round(r.Height, 1));
                json.WriteEndArray();
            }
            var label = o.GetComponent<Label>();
            if (label != null) json.WriteString("text", label.text);
            var button = o.GetComponent<Button>();
            if (button != null) json.WriteBoolean("interactable", button.interactable);
            foreach (var c in o.Components)
                if (c is IReportsState s && c.IsAlive) s.WriteState(json);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static RectF? ScreenRect(GameObject o, Viewport vp, Camera? cam)
    {
        var col = o.GetComponent<Collider2D>();
        if (col != null && cam != null)
        {
            var b = col.bounds;
            return vp.DesignToWindow(DesignRect(cam, b));
        }
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && IsUnderCanvas(o)) return vp.DesignToWindow(rt.DesignRect);
        var sr = o.GetComponent<ShapeRenderer>();
        if (sr?.art != null && cam != null)
        {
            var m = o.transform.localToWorldMatrix;
            var a = sr.art.Bounds;
            var p0 = Collider2D.Xform(new Vector2(a.X, a.Y), m);
            var p1 = Collider2D.Xform(new Vector2(a.XMax, a.YMax), m);
            var p2 = Collider2D.Xform(new Vector2(a.X, a.YMax), m);
            var p3 = Collider2D.Xform(new Vector2(a.XMax, a.Y), m);
            var world = RectF.FromMinMax(Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3)), Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3)));
            return vp.DesignToWindow(DesignRect(cam, world));
        }
        return null;
    }

    private static RectF DesignRect(Camera cam, RectF world)
    {
        var a = cam.WorldToDesign(new Vector3(world.X, world.Y, 0));
        var b = cam.WorldToDesign(new Vector3(world.XMax, world.YMax, 0));
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool IsUnderCanvas(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }
}
