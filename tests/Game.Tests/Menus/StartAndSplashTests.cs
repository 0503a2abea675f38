/*
 * Times the way from the start scene to the splash and from there to the menu, checking the active
 * build index shortly before and shortly after each expected change. GDPRLoad ends its wait by
 * switching to the splash scene, while Splash ends its own by starting the loading component,
 * whose panel is up before the menu becomes active.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game.Tests.Menus;

public class StartAndSplashTests
{
    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    private static HeadlessHost Game(int scene)
    {
        var host = GameHost.Create();
        host.LoadScene(scene);
        host.Step();
        return host;
    }

    [Fact]
    public void The_start_scene_gives_way_to_the_splash_after_10_seconds()
    {
        using var host = Game(GameSetup.StartScene);
        host.RunFor(9.9f);
        Assert.Equal(GameSetup.StartScene, Active(host));
        host.RunFor(0.15f);
        Assert.Equal(GameSetup.SplashScene, Active(host));
    }

    [Theory]
    [InlineData(3f, 1f)]
    [InlineData(3f, 0.5f)]
    [InlineData(0f, 1f)]
    public void The_start_timer_counts_its_own_duration_in_scaled_time(float duration, float timeScale)
    {
        using var host = GameHost.Create();
        // A scene with only the timer in it, under an index of its own, lets each row choose the
        // duration.
        host.World.Scenes.Register(50, "Timer", _ => new GameObject("GDPR").AddComponent<GDPRLoad>(g => g.duration = duration));
        host.LoadScene(50);
        host.World.Time.timeScale = timeScale;
        host.Step();
        // Scaled seconds become real ones by division: 3 s at a timeScale of 0.5 takes 6. With a
        // duration of 0 the scene may change on the first frame, so the check for still waiting is
        // skipped.
        double real = duration / timeScale;
        if (real > 0.1)
        {
            host.RunFor((float)real - 0.1f);
            Assert.Equal(50, Active(host));
        }
        host.RunFor(0.15f);
        Assert.Equal(GameSetup.SplashScene, Active(host));
    }

    [Fact]
    public void The_splash_shows_its_pictures_waits_10_seconds_then_loads_the_menu_through_its_loader()
    {
        using var host = Game(GameSetup.SplashScene);
        var splash = host.FindComponent<Splash>()!;
        Assert.True(splash.splash!.activeSelf);
        Assert.True(splash.androidLogo!.activeSelf);
        Assert.False(splash.IOSLogo!.activeSelf);

        var loader = host.FindComponent<loading>()!;
        Assert.Same(loader, loading.Instance);
        host.RunFor(9.95f); // no app-open manager: the sixth-second ask does nothing and the wait goes on
        Assert.False(loader.loadingPanel!.activeSelf);
        host.RunFor(0.1f);
        Assert.True(loader.loadingPanel.activeSelf);
        Assert.True(loader.IsLoading);

        // The limit counts frames; RunUntil returns false if the menu hasn't become active by
        // then.
        Assert.True(host.RunUntil(() => Active(host) == GameSetup.MenuScene, 200));
        Assert.Empty(host.Log.Errors);
    }
}
