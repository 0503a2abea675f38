/*
 * Checks which ad components live in which scene, and how the live ad ids are read from text. The
 * first test walks one host through the start, menu and gameplay scenes while holding on to the
 * manager found at the start; the second passes text to AdUnitSets.Live and checks both the set
 * and the error it reports.
 */
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.AdPackage;

public class AdScenesTests
{
    [Fact]
    public void The_manager_and_the_facade_start_in_the_start_scene_and_survive_while_the_menu_and_gameplay_bring_their_own_calls()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        host.LoadScene(GameSetup.StartScene);
        host.Step();
        var manager = host.FindComponent<QorvAdmobAdsManager>()!;
        Assert.Equal(GameInfo.AdsTestMode, manager.EnableTestModeAds);
        Assert.Same(manager.TestAdmob_Ads_ID, manager.ADMOB_ID);
        Assert.Equal("ca-app-pub-3940256099942544/1033173712", manager.ADMOB_ID.Intersitial);
        Assert.Same(manager, manager.Loading!.GetComponent<LoadingAds>()!.handler);
        Assert.False(manager.Loading.activeSelf);
        Assert.Null(host.FindComponent<showAD>());
        Assert.Null(host.FindComponent<AdsCallingFn>());

        foreach (var scene in new[] { GameSetup.MenuScene, GameSetup.GameplayScene })
        {
            host.LoadScene(scene);
            host.Step();
            // This is the object found in the start scene, so it being alive shows that the scene
            // load did not destroy it.
            Assert.True(manager.IsAlive);
            Assert.Same(PicturePuzzle.Game.Ads.Instance, host.FindComponent<PicturePuzzle.Game.Ads>());
            Assert.NotNull(host.FindComponent<AdsCallingFn>());
            Assert.Same(host.FindComponent<AdsCallingFn>(), AdsCallingFn.instance);
        }
        GameState.Reset();
    }

    /// <summary>
    /// Pairs are separated by a bar, with spaces around it ignored. A bad piece is quoted in the
    /// error without losing the good ones: "Nonsense=1|ZevoId=5" still yields game id 5.
    /// </summary>
    [Theory]
    [InlineData("Intersitial=ca-app-pub-1/2 | ZevoId=77", "ca-app-pub-1/2", "77", null)]
    [InlineData("", "", "", null)]
    [InlineData("Nonsense=1|ZevoId=5", "", "5", "\"Nonsense=1\"")]
    [InlineData("Intersitial", "", "", "\"Intersitial\"")]
    public void The_live_set_comes_from_field_id_pairs(string text, string inter, string gameId, string? error)
    {
        var set = AdUnitSets.Live(text, out var e);
        Assert.Equal((inter, gameId), (set.Intersitial, set.ZevoId));
        if (error is null) Assert.Null(e);
        else Assert.Contains(error, e);
    }
}
