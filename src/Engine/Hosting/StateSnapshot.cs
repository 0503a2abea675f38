using System.Text.Json;
using System.Text.Json.Serialization;

namespace PicturePuzzle.Engine;

/// <summary>
/// What the state file holds: one schema, written by <see cref="StateWriter"/> and read back by
/// tools and tests with <see cref="Parse"/>. Absent values are left out of the file.
/// </summary>
public sealed record StateSnapshot
{
    /// <summary>Real seconds since start, to the millisecond.</summary>
    public double Time { get; init; }
    /// <summary>The build index of the active scene.</summary>
    public int Scene { get; init; }
    public StateWindow Window { get; init; } = new();
    public List<StateEntry> Objects { get; init; } = new();

    public static StateSnapshot Parse(string json) =>
        JsonSerializer.Deserialize(json, StateJson.Default.StateSnapshot) ?? throw new JsonException("the state file holds null");
}

public sealed record StateWindow
{
    public int Width { get; init; }
    public int Height { get; init; }
}

/// <summary>One object of the live tree.</summary>
public sealed record StateEntry
{
    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path { get; init; } = "";
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";
    /// <summary>Active in the hierarchy.</summary>
    public bool Active { get; init; }
    /// <summary>The type names of its live components.</summary>
    public List<string> Components { get; init; } = new();
    /// <summary>x, y, width, height in window pixels from the top-left, from its collider or what it draws.</summary>
    public float[]? ScreenRect { get; init; }
    /// <summary>A label's text.</summary>
    public string? Text { get; init; }
    /// <summary>A button's interactable flag.</summary>
    public bool? Interactable { get; init; }
    /// <summary>Fields its components add of their own (<see cref="IReportsState"/>).</summary>
    [JsonExtensionData]
    public Dictionary<string, object?>? Fields { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(StateSnapshot))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class StateJson : JsonSerializerContext;
