using PicturePuzzle.Engine;
using PicturePuzzle.Game;

namespace PicturePuzzle.Game.Tests;

/// <summary>A headless host with the game's scenes installed.</summary>
public static class GameHost
{
    public static HeadlessHost Create(int? seed = 1234, string? dataFolder = null)
    {
        var host = new HeadlessHost(dataFolder, options: new WorldOptions { RandomSeed = seed, AppIdentifier = GameInfo.Identifier, OpenUrl = url => { Opened.Add(url); return true; } });
        GameSetup.Install(host.World);
        ConsentPlatform.Sdk = null; // an SDK double of an earlier test must not answer this world
        Opened.Clear();
        return host;
    }

    /// <summary>Addresses handed to the platform's opener by the last host created.</summary>
    public static List<string> Opened { get; } = new();
}
