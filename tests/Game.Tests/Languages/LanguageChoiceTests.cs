/*
 * Runs the headless game against a settings folder on disk and checks the language its menu labels
 * come up in. A test sets the system language, builds a host on the folder, then reads labels by
 * their path in the scene. A second host on the same folder plays the part of a restart, since the
 * folder is what carries the choice across. The current language is static state shared between
 * hosts, so it is cleared after each test.
 */
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.Languages;

/// <summary>Which language the game comes up in, and a grown-up's choice in the corner.</summary>
public class LanguageChoiceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case gets a folder of
    /// its own, while the hosts within one case share it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pp-lang-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Puts the static language state back to no system language and no store, so the next test
    /// does not start in this one's language. An IOException on deleting covers a folder that was
    /// not created, too.
    /// </summary>
    public void Dispose()
    {
        PicturePuzzle.Game.Languages.System = null;
        PicturePuzzle.Game.Languages.Start(null);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>The system's language the next host is given.</summary>
    private GameLanguage? _system;

    /// <summary>
    /// Set _system before calling, because it is handed over as the host is created. A second call
    /// reads the same folder again.
    /// </summary>
    private HeadlessHost Menu()
    {
        Directory.CreateDirectory(_folder);
        var host = GameHost.Create(dataFolder: _folder, services: new GameServices { SystemLanguage = _system });
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(1);
        return host;
    }

    private static string Text(HeadlessHost host, string path) => host.Get(path).GetComponent<Label>()!.text;

    [Fact]
    public void The_system_language_is_used_until_a_grown_up_chooses_one_which_applies_at_once_and_holds_after_a_restart()
    {
        _system = PicturePuzzle.Game.Languages.WithCode("uk");
        // The block disposes the first host before the second is created on the same folder.
        using (var host = Menu())
        {
            Assert.Equal("Грати", Text(host, "Canvas/Screens/Home/PlayButton/Label"));
            GrownUpsCorner.Instance!.Open();
            host.RunFrames(2);
            Assert.Equal("Українська", Text(host, "Canvas/GrownUpsCorner/Card/LanguageButton/Label"));
            host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/LanguageButton"));
            host.RunFrames(2);
            Assert.True(host.Get("Canvas/GrownUpsCorner/Languages").activeInHierarchy);
            // Each language is named in itself.
            Assert.Equal("Deutsch", Text(host, "Canvas/GrownUpsCorner/Languages/Card/Language_de/Label"));
            Assert.Equal("Polski", Text(host, "Canvas/GrownUpsCorner/Languages/Card/Language_pl/Label"));

            host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Languages/Card/Language_de"));
            // The labels are looked up again by path after these frames, because the choice
            // rebuilds the screen.
            host.RunFrames(4);
            Assert.Equal("de", host.Store.GetString(PicturePuzzle.Game.Languages.Key));
            Assert.Contains("grown-ups corner: language de", host.LogLines);
            // The screen is built again in German, the corner open as it was.
            Assert.Equal("Spielen", Text(host, "Canvas/Screens/Home/PlayButton/Label"));
            Assert.True(GrownUpsCorner.Instance!.IsOpen);
            Assert.Equal("Elternbereich", Text(host, "Canvas/GrownUpsCorner/Card/Title"));
            Assert.Equal("Deutsch", Text(host, "Canvas/GrownUpsCorner/Card/LanguageButton/Label"));
            Assert.Empty(host.Log.Errors);
        }

        // A restart keeps the choice over the system's language.
        using (var again = Menu())
            Assert.Equal("Spielen", Text(again, "Canvas/Screens/Home/PlayButton/Label"));
    }

    [Theory]
    [InlineData(2, "Categories")]
    [InlineData(3, "Album")]
    public void A_language_chosen_over_a_later_screen_of_the_menu_leaves_that_screen_beneath_the_corner(int index, string screen)
    {
        using var host = Menu();
        var menu = host.FindComponent<mainMenue>()!;
        menu.activeScreen(index);
        host.RunFor(1);
        GrownUpsCorner.Instance!.Open();
        // The choice is made by a direct call, because the clicks that lead to it are covered by
        // the test above.
        GrownUpsCorner.Instance.ChooseLanguage(PicturePuzzle.Game.Languages.WithCode("de")!);
        host.RunFrames(4);
        Assert.True(GrownUpsCorner.Instance!.IsOpen);
        Assert.True(host.Get("Canvas/Screens/" + screen).activeSelf, $"{screen} is not showing beneath the corner");
        // Home must stay hidden: a rebuild that fell back to the menu's first screen would show it
        // again.
        Assert.False(host.Get("Canvas/Screens/Home").activeSelf);
        GrownUpsCorner.Instance.Close();
        host.RunFrames(2);
        Assert.True(host.Get("Canvas/Screens/" + screen).activeInHierarchy);
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// Each row gives the system's code, the stored code and the expected play button. With "de"
    /// and "xx" the stored code matches no language, so the system's German stands; with neither
    /// code the menu is in English.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Play")]
    [InlineData("de", null, "Spielen")]
    [InlineData("de", "xx", "Spielen")]
    [InlineData(null, "fr", "Jouer")]
    public void A_stored_choice_wins_over_the_system_and_an_unknown_one_is_passed_over(string? system, string? stored, string play)
    {
        _system = PicturePuzzle.Game.Languages.WithCode(system);
        Directory.CreateDirectory(_folder);
        // The file has to be there before Menu() creates the host. A null leaves it out, as on a
        // first run.
        if (stored != null)
            File.WriteAllText(Path.Combine(_folder, "settings.json"), $$"""{ "{{PicturePuzzle.Game.Languages.Key}}": "{{stored}}" }""");
        using var host = Menu();
        Assert.Equal(play, Text(host, "Canvas/Screens/Home/PlayButton/Label"));
    }
}
