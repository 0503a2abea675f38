using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>The game's state file, parsed.</summary>
public sealed class GameState
{
    public double Time { get; init; }
    public int Scene { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public List<StateObject> Objects { get; init; } = new();

    public static GameState Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var s = new GameState
        {
            Time = r.GetProperty("time").GetDouble(),
            Scene = r.GetProperty("scene").GetInt32(),
            Width = r.GetProperty("window").GetProperty("width").GetInt32(),
            Height = r.GetProperty("window").GetProperty("height").GetInt32(),
        };
        foreach (var o in r.GetProperty("objects").EnumerateArray())
        {
            double[]? rect = null;
            if (o.TryGetProperty("screenRect", out var sr)) rect = sr.EnumerateArray().Select(e => e.GetDouble()).ToArray();
            s.Objects.Add(new StateObject
            {
                Path = o.GetProperty("path").GetString()!,
                Name = o.GetProperty("name").GetString()!,
                Tag = o.GetProperty("tag").GetString()!,
                Active = o.GetProperty("active").GetBoolean(),
                Components = o.GetProperty("components").EnumerateArray().Select(e => e.GetString()!).ToList(),
                ScreenRect = rect,
                Text = o.TryGetProperty("text", out var t) ? t.GetString() : null,
                Interactable = o.TryGetProperty("interactable", out var i) ? i.GetBoolean() : null,
                Accepts = o.TryGetProperty("accepts", out var a) ? a.GetString() : null,
            });
        }
        return s;
    }

    public IEnumerable<StateObject> Active => Objects.Where(o => o.Active);

    public StateObject? Named(string name) => Objects.FirstOrDefault(o => o.Active && o.Name == name);

    public StateObject? WithComponent(string type) => Objects.FirstOrDefault(o => o.Active && o.Components.Contains(type));
}

public sealed class StateObject
{
    public string Path { get; init; } = "";
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";
    public bool Active { get; init; }
    public List<string> Components { get; init; } = new();
    public double[]? ScreenRect { get; init; }
    public string? Text { get; init; }
    public bool? Interactable { get; init; }
    public string? Accepts { get; init; }

    public (double X, double Y)? Center => ScreenRect is { Length: 4 } r ? (r[0] + r[2] / 2, r[1] + r[3] / 2) : null;
}
