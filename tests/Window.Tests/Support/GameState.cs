global using GameState = PicturePuzzle.Engine.StateSnapshot;
global using StateObject = PicturePuzzle.Engine.StateEntry;
using System.Text.Json;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Window.Tests;

/// <summary>What the window tests ask of the game's state file (the engine's own record type).</summary>
public static class StateQueries
{
    extension(StateSnapshot s)
    {
        public int Width => s.Window.Width;
        public int Height => s.Window.Height;
        public IEnumerable<StateEntry> Active => s.Objects.Where(o => o.Active);
        public StateEntry? Named(string name) => s.Objects.FirstOrDefault(o => o.Active && o.Name == name);
        public StateEntry? WithComponent(string type) => s.Objects.FirstOrDefault(o => o.Active && o.Components.Contains(type));
    }

    extension(StateEntry o)
    {
        /// <summary>The piece a drop area accepts, as the game's drop areas report it.</summary>
        public string? Accepts => o.Fields?.TryGetValue("accepts", out var v) == true && v is JsonElement { ValueKind: JsonValueKind.String } e ? e.GetString() : null;
        public (double X, double Y)? Center => o.ScreenRect is { Length: 4 } r ? (r[0] + r[2] / 2.0, r[1] + r[3] / 2.0) : null;
    }
}
