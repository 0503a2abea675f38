using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.Menus;

/// <summary>The game's own scenes from the start, driven only by clicks on what is on screen.</summary>
public class WholeFlowTests
{
    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    /// <summary>Clicks the shown button of that name once the screen's entrance is over.</summary>
    private static void Tap(HeadlessHost host, string name)
    {
        host.RunFor(2);
        // Single throws unless exactly one active button has the name, so hidden namesakes are
        // ignored while two visible ones fail the test.
        var button = host.World.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
        host.ClickInterface(button.gameObject);
    }

    /// <summary>The click just made started this scene's loader; its panel shows until the next scene, with its own loader, takes over.</summary>
    private static void ThroughTheLoader(HeadlessHost host, int to)
    {
        // Held from before the change because loading.Instance will point to the new scene's
        // loader afterwards; the checks below need both.
        var loader = loading.Instance!;
        Assert.True(loader.loadingPanel!.activeSelf, "no loading screen");
        Assert.True(loader.progressSlider!.value < 0.05f, $"the bar started at {loader.progressSlider.value}");
        Assert.True(host.RunUntil(() => !loader.IsAlive, 300), "the loader never gave way");
        Assert.Equal(to, Active(host));
        Assert.True(loading.Instance is { IsAlive: true });
        Assert.NotSame(loader, loading.Instance);
        // Gives the new scene a few frames to run before the caller inspects it.
        host.RunFrames(3);
    }

    private static AudioSource Source(HeadlessHost host, string name) =>
        host.World.FindObjectsOfType<AudioSource>().Single(a => a.gameObject.name == name);

    private static bool Showing(HeadlessHost host, string prefix) =>
        host.World.FindObjectsOfType<Label>().Any(l => l.gameObject.activeInHierarchy && l.text.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void From_the_start_scene_through_menu_play_retry_next_and_home_with_the_music_switch_carried_along()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        host.LoadScene(GameSetup.StartScene);
        host.Step();

        Assert.True(host.RunUntil(() => Active(host) == GameSetup.SplashScene, 11 * 60));
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.MenuScene, 13 * 60));

        Tap(host, "MusicButton");
        Assert.True(Source(host, "MenuMusic").mute);
        Tap(host, "PlayButton");
        Tap(host, "ModeEasy");
        Tap(host, "CarsButton");
        ThroughTheLoader(host, GameSetup.GameplayScene);

        Assert.Equal(5, host.Store.GetInt("Category", -1));
        Assert.True(Showing(host, "Cars "), "the gameplay scene does not show the Cars pictures");
        Assert.True(Source(host, "GameMusic").mute);
        Assert.False(Source(host, "ShapePlacedSound").mute);

        Tap(host, "PauseButton");
        var before = host.Play();
        Tap(host, "RetryButton");
        ThroughTheLoader(host, GameSetup.GameplayScene);
        Assert.False(before.IsAlive);
        Assert.True(Showing(host, "Cars "));

        int level = host.Store.GetInt("CarsLevelNo", -1);
        foreach (var piece in host.World.FindObjectsOfType<cccc>().Select(p => p.transform.GetChild(0).gameObject.name).ToArray())
            host.Place(piece);
        Tap(host, "NextButton");
        ThroughTheLoader(host, GameSetup.GameplayScene);
        Assert.Equal(level + 1, host.Store.GetInt("CarsLevelNo", -1));
        Assert.True(Source(host, "GameMusic").mute);

        Tap(host, "PauseButton");
        Tap(host, "HomeButton");
        ThroughTheLoader(host, GameSetup.MenuScene);
        Assert.Equal([true, false, false, false], host.FindComponent<mainMenue>()!.screens.Select(s => s.activeSelf));
        Assert.True(Source(host, "MenuMusic").mute);
        Assert.Empty(host.Log.Errors);
    }
}
