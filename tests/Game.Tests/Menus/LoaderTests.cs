using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game.Tests.Menus;

public class LoaderTests
{
    private const int From = 20, To = 21, Other = 22;

    /// <summary>Three small scenes, each with a loader, and the host already in the first.</summary>
    private static HeadlessHost Host(float frame)
    {
        GameState.Reset(); // a loader of an earlier test's world is never destroyed
        var host = new HeadlessHost { FrameTime = frame };
        foreach (var index in new[] { From, To, Other })
            host.World.Scenes.Register(index, "S" + index, _ => LoaderKit.Build(UiKit.Canvas()));
        host.LoadScene(From);
        host.Step();
        return host;
    }

    private static int Active(HeadlessHost h) => h.World.Scenes.ActiveScene.buildIndex;

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void An_instant_load_climbs_from_zero_behind_the_engine_and_activates_only_at_the_hold_point(float frame)
    {
        using var host = Host(frame);
        var loader = loading.Instance!;
        loader.LoadScene(To);

        Assert.True(loader.loadingPanel!.activeSelf);
        Assert.Equal(0, loader.progressSlider!.value);

        double start = host.Backend.RealTime;
        float lastShown = 0;
        // The bar as it stood in the last frame drawn before the new scene took over.
        float lastDrawnBar = -1;
        while (Active(host) == From)
        {
            lastDrawnBar = loader.progressSlider.value;
            Assert.True(host.Backend.RealTime - start < 3, "the scene never activated");
            float engine = loader.CurrentLoad!.progress;
            float shown = loader.ShownProgress;
            Assert.True(shown <= engine + 1e-6f, $"bar {shown} ran ahead of the engine's {engine}");
            Assert.True(shown - lastShown <= frame + 1e-5f, $"bar jumped from {lastShown} to {shown} in one frame");
            if (loader.CurrentLoad.allowSceneActivation)
            {
                Assert.True(shown >= 0.9f);
                Assert.Equal(1, loader.progressSlider.value);
            }
            else
            {
                // At the hold point the bar shows full for a drawn frame before the switch is allowed.
                Assert.Equal(shown >= 0.9f && loader.progressSlider.value == 1 ? 1 : shown, loader.progressSlider.value);
            }
            lastShown = shown;
            host.Step();
        }

        // The engine had the scene ready after one frame; the bar still needed 0.9 s of counted
        // frame time at one frame per pass and two frames per pass.
        double elapsed = host.Backend.RealTime - start;
        Assert.InRange(elapsed, 1.8 - 1e-3, 1.8 + 6 * frame);
        Assert.Equal(To, Active(host));
        Assert.Equal(1, lastDrawnBar);
    }

    [Fact]
    public void A_second_request_while_loading_is_ignored_and_the_new_scene_has_its_own_loader()
    {
        using var host = Host(1f / 60);
        var first = loading.Instance!;
        first.LoadScene(To);
        host.RunFor(0.5f);
        first.LoadScene(Other);
        Assert.Contains(host.LogLines, l => l.Contains("ignored"));

        Assert.True(host.RunUntil(() => Active(host) == To, 300));
        host.RunFor(3);
        Assert.Equal(To, Active(host));

        Assert.False(first.IsAlive);
        Assert.True(loading.Instance is { IsAlive: true });
        Assert.NotSame(first, loading.Instance);
        Assert.Same(host.World.Scenes.ActiveScene, loading.Instance!.gameObject.Scene);
        Assert.False(loading.Instance.loadingPanel!.activeSelf);
    }

    [Fact]
    public void Loading_the_active_scene_again_starts_the_bar_from_zero()
    {
        using var host = Host(1f / 60);
        loading.Instance!.LoadScene(From);
        Assert.True(host.RunUntil(() => loading.Instance.gameObject.Scene.buildIndex == From && !loading.Instance.loadingPanel!.activeSelf
                                        && loading.Instance.CurrentLoad is null, 300));
        var again = loading.Instance!;
        again.LoadScene(From);
        host.Step();
        Assert.True(again.progressSlider!.value < 0.05f);
        Assert.True(host.RunUntil(() => !again.IsAlive, 300));
        Assert.Equal(From, Active(host));
    }

    [Fact]
    public void A_build_index_that_names_no_scene_takes_the_panel_away_again()
    {
        using var host = Host(1f / 60);
        var loader = loading.Instance!;
        loader.LoadScene(99);
        host.RunFor(0.2f);
        Assert.Equal(From, Active(host));
        Assert.False(loader.loadingPanel!.activeSelf);
        Assert.False(loader.IsLoading);
    }
}
