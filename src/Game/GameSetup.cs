using PicturePuzzle.Engine;
using PicturePuzzle.Game.Content;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>Registers the game's scenes with the engine by build index.</summary>
public static class GameSetup
{
    public const int StartScene = 0;
    public const int SplashScene = 1;
    public const int MenuScene = 2;
    public const int GameplayScene = 3;

    /// <summary>The scene the executable opens first.</summary>
    public static int FirstScene => StartScene;

    /// <summary>
    /// Sets the game up in <paramref name="world"/>; when the world shuts down, every static of the
    /// game goes back to its start (<see cref="GameState.Reset"/>). What the game is given from
    /// outside comes separately, through <see cref="GameServices.Install"/>, before this.
    /// </summary>
    public static void Install(World world)
    {
        world.ShutDown += GameState.Reset;
        Languages.Start(world.Store);
        world.Scenes.Register(StartScene, "Start", StartSceneBuilder.Build);
        world.Scenes.Register(SplashScene, "Splash", SplashSceneBuilder.Build);
        world.Scenes.Register(MenuScene, "MainMenu", MenuSceneBuilder.Build);
        world.Scenes.Register(GameplayScene, "GamePlay", GameplaySceneBuilder.Build);
        ContentWarmup.Start();
        Links.AskGrownUp = GrownUpsKit.GateOverAll;
    }
}
