using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Game.Tests;

/// <summary>A headless host with the game's scenes installed.</summary>
public static class GameHost
{
    /// <summary>
    /// A fresh host: the game's statics back to a fresh start first (a component, a callback or an
    /// SDK double of an earlier test's world must not answer this one), then <paramref name="services"/>
    /// installed, if given, as a host of the game installs them.
    /// </summary>
    public static HeadlessHost Create(int? seed = 1234, string? dataFolder = null, GameServices? services = null)
    {
        GameState.Reset();
        services?.Install();
        var host = new HeadlessHost(dataFolder, options: new WorldOptions { RandomSeed = seed, AppIdentifier = GameInfo.Identifier, OpenUrl = url => { Opened.Add(url); return true; } });
        GameSetup.Install(host.World);
        Opened.Clear();
        return host;
    }

    /// <summary>Addresses handed to the platform's opener by the last host created.</summary>
    public static List<string> Opened { get; } = new();
}
