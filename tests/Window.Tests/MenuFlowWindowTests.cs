namespace PicturePuzzle.Window.Tests;

/// <summary>
/// The way a child goes in the real window: start scene, splash, loader, menu, a mode, a category,
/// play, and home again; and a music switch that is still off in the next run.
/// </summary>
public class MenuFlowWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    [SkippableFact]
    public void From_a_fresh_start_the_menu_leads_by_real_clicks_into_the_Cars_pictures_and_home_again()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.Start();

        var menu = s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, ToMenu, "the main menu");
        // 10 s start scene, 10 s splash and at least the loader's 1.8 s in between.
        Assert.True(menu.Time >= 21, $"the menu came after only {menu.Time:0.0} s");
        Assert.Equal("AppOpen", s.CloseAd(Short)); // the splash's app-open ad is still up over the menu

        var play = s.Settled("PlayButton");
        s.Shot("menu-home");
        s.Click(play);

        var easy = s.Settled("ModeEasy");
        s.Shot("menu-modes");
        s.Click(easy);

        var cars = s.Settled("CarsButton");
        s.Shot("menu-categories");
        s.Click(cars);
        s.WaitForState(st => st.Named("LoadingPanel") != null, Short, "the loading screen");
        s.Shot("loading");

        var game = s.WaitForState(st => st.Scene == 3 && st.Active.Any(o => o.Text?.StartsWith("Cars ", StringComparison.Ordinal) == true), Short,
            "the gameplay scene with a Cars picture");
        Assert.Equal(5, s.StoredInt("Category"));
        Assert.Equal(0, s.StoredInt("Mode"));
        s.Shot("gameplay-cars");

        s.Click(s.Settled("PauseButton"));
        // Pausing shows an interstitial over the pause panel.
        Assert.Equal("Interstitial", s.CloseAd(Short));
        s.Click(s.Settled("HomeButton"));
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, Short, "the menu again");
        Assert.Equal(0, s.Close());
    }

    private static bool IndicatorShown(GameState st) =>
        st.Objects.Any(o => o.Path.EndsWith("MusicButton/On", StringComparison.Ordinal) && o.Active);

    public class Music
    {
        [SkippableFact]
        public void Music_turned_off_in_the_menu_stays_off_after_a_restart()
        {
            var why = WindowSession.SkipReason();
            Skip.If(why != null, why ?? "");
            var dir = WindowSession.NewDataDir();
            using (var first = WindowSession.Start(dir))
            {
                first.MenuPastAppOpenAd(st => st.Named("MusicButton") != null);
                var button = first.Settled("MusicButton");
                Assert.True(IndicatorShown(first.ReadState()!), "music should start switched on");
                first.Click(button);
                first.WaitForState(st => !IndicatorShown(st), Short, "the music indicator to go out");
                Assert.Equal(0, first.StoredInt("MusicValue"));
                Assert.Equal(0, first.Close());
            }

            using var second = WindowSession.Start(dir);
            second.WaitForState(st => st.Scene == 2 && st.Named("MusicButton") != null, ToMenu, "the main menu after the restart");
            // The home screen's entrance over (whether or not the app-open ad is up over it).
            second.WaitUntilSteady(st => st.Named("MusicButton")?.ScreenRect is { } r ? [r] : null, Short, "the music button");
            var menu = second.WaitForState(st => st.Scene == 2 && st.Named("MusicButton") != null, Short, "the menu's settled state");
            Assert.False(IndicatorShown(menu), "the music indicator is lit after the restart");
            Assert.True(menu.Objects.Any(o => o.Path.EndsWith("SoundButton/On", StringComparison.Ordinal) && o.Active), "sound should still be on");
            Assert.Equal(0, second.StoredInt("MusicValue"));
            Assert.Equal(1, second.StoredInt("SoundValue"));
            second.Shot("menu-music-off");
        }
    }
}
