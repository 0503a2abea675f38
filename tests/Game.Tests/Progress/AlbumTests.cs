using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Access;
using PicturePuzzle.Game.Tests.Gameplay;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Progress;

/// <summary>
/// The sticker album: a finished picture is kept however the child leaves the well-done panel,
/// the stored value and what a broken one keeps, the stars on the category cards, the album's
/// pages, and the corner's reset and choice of pieces.
/// </summary>
public class AlbumTests
{
    [Theory]
    // stored value, Animals, Things, Food (the rest empty), whole
    [InlineData("", "", "", "", true)]
    [InlineData("11,,1", "11", "", "1", true)]
    [InlineData("0001,1", "0001", "1", "", true)]
    [InlineData("1x1,2", "101", "0", "", false)]
    [InlineData("1,,,,,,1", "1", "", "", false)]
    public void The_stored_value_is_a_run_of_marks_per_category_and_a_broken_one_keeps_what_it_names(
        string value, string animals, string things, string food, bool whole)
    {
        var runs = Album.Parse(value, out bool read);
        Assert.Equal(6, runs.Length);
        Assert.Equal((animals, things, food), (runs[0], runs[1], runs[2]));
        Assert.Equal(whole, read);
        if (whole) Assert.Equal(value.TrimEnd(','), Album.Format(runs));
    }

    [Fact]
    public void Finishing_pictures_writes_the_shortest_value_and_a_broken_one_is_named_and_mended()
    {
        using var host = GameHost.Create();
        Assert.False(Album.IsFinished(0, 0));
        Album.Finish(2, 3);
        Assert.Equal(",,0001", host.Store.GetString(Album.Key));
        Album.Finish(0, 0);
        Album.Finish(0, 0);
        Assert.Equal("1,,0001", host.Store.GetString(Album.Key));
        Assert.Empty(host.Log.Errors);

        host.Store.SetString(Album.Key, "1?1");
        Assert.True(Album.IsFinished(0, 2));
        Assert.Contains(host.Log.Errors, e => e.Contains("\"Album\" holds \"1?1\"", StringComparison.Ordinal));
        Album.Finish(5, 1);
        Assert.Equal("101,,,,,01", host.Store.GetString(Album.Key));
    }

    [Theory]
    [InlineData("Next", 1)]
    [InlineData("Home", 0)]
    [InlineData("Retry", 0)]
    public void A_finished_picture_is_a_sticker_however_the_well_done_panel_is_left_and_only_Next_moves_the_level_on(string button, int levelAfter)
    {
        using var host = Start();
        host.Store.SetInt("AnimalLevelNo", 0);
        host.Place("Sun");
        host.Place("Moon");
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        // Kept at once: the store writes it to disk at the end of this frame.
        Assert.Equal("1", host.Store.GetString(Album.Key));
        var old = host.Play();
        host.RunFor(2); // the panel's entrance
        host.ClickInterface(host.Get("GameplayUI/LevelCompletePanel/Side/Card/" + button + "Button"));
        Assert.True(host.RunUntil(() => !old.IsAlive, 300), "the panel was not left");
        host.RunFrames(2);
        Assert.True(Album.IsFinished(0, 0));
        Assert.Equal(levelAfter, host.Store.GetInt("AnimalLevelNo"));
        Assert.Empty(host.Log.Errors);
    }

    private static HeadlessHost Menu(Action<SettingsStore> stored)
    {
        GameState.Reset();
        var host = GameHost.Create();
        stored(host.Store);
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(2);
        return host;
    }

    private static IEnumerable<string> Children(HeadlessHost host, string path) =>
        Enumerable.Range(0, host.Get(path).transform.childCount).Select(i => host.Get(path).transform.GetChild(i).gameObject.name);

    [Fact]
    public void The_category_cards_show_a_star_per_picture_gold_for_the_finished_and_the_album_their_pages()
    {
        using var host = Menu(s => { s.SetString(Album.Key, "11,,0001"); s.SetInt("Category", 2); });
        const string cards = "Canvas/Screens/Categories/CategoryPanel/";
        var animals = Children(host, cards + "AnimalsButton/Window/Stars").ToList();
        Assert.Equal(10, animals.Count);
        Assert.Equal(["Finished0", "Finished1"], animals.Where(n => n.StartsWith("Finished", StringComparison.Ordinal)));
        Assert.All(Children(host, cards + "ThingsButton/Window/Stars"), n => Assert.StartsWith("Open", n));
        Assert.Equal(["Finished3"], Children(host, cards + "FoodButton/Window/Stars").Where(n => n.StartsWith("Finished", StringComparison.Ordinal)));

        // The album opens on the category being played, and its arrows turn the pages round.
        host.ClickInterface(host.Get("Canvas/Screens/Home/AlbumButton"));
        host.RunFor(1);
        var book = host.FindComponent<AlbumBook>()!;
        // Only the page shown is made.
        Assert.Equal([null, null, true, null, null, null], book.pages.Select(p => p?.activeSelf));
        var food = Children(host, "Canvas/Screens/Album/PageFood/Card").ToList();
        Assert.Equal(10, food.Count);
        Assert.Equal(["Finished Cupcake"], food.Where(n => n.StartsWith("Finished", StringComparison.Ordinal)));
        for (int i = 0; i < 4; i++) host.ClickInterface(host.Get("Canvas/Screens/Album/NextPage"));
        Assert.Equal(0, book.shown);
        Assert.Equal(["Finished Cat", "Finished Fish"], Children(host, "Canvas/Screens/Album/PageAnimals/Card").Where(n => n.StartsWith("Finished", StringComparison.Ordinal)));
        host.ClickInterface(host.Get("Canvas/Screens/Album/PreviousPage"));
        Assert.Equal(5, book.shown);
        host.Key(KeyCode.Escape);
        Assert.True(host.Get("Canvas/Screens/Home").activeSelf);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_corner_steps_the_pieces_through_growing_and_each_size_and_a_reset_clears_the_album_and_the_growth_but_not_the_choice()
    {
        using var host = Menu(s =>
        {
            s.SetString(Album.Key, "111");
            s.SetInt(PuzzleGrowth.SizeKey, 9);
            s.SetInt(PuzzleGrowth.RunKey, 2);
            s.SetString(ClockHelp.Key, "Animals/0/2");
        });
        GrownUpsTests.OpenCorner(host);
        const string button = "Canvas/GrownUpsCorner/Card/PiecesButton";
        var said = new List<string> { host.Label(button + "/State").text };
        var stored = new List<int?>();
        for (int i = 0; i < 4; i++)
        {
            host.ClickInterface(host.Get(button));
            said.Add(host.Label(button + "/State").text);
            stored.Add(host.Store.HasKey(PuzzleGrowth.FixedKey) ? host.Store.GetInt(PuzzleGrowth.FixedKey) : null);
        }
        Assert.Equal(["9 · grows", "6 · fixed", "9 · fixed", "12 · fixed", "9 · grows"], said);
        Assert.Equal([6, 9, 12, null], stored);

        host.ClickInterface(host.Get(button));
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/Card/ResetButton"));
        host.ClickInterface(host.Get("Canvas/GrownUpsCorner/ConfirmReset/Card/YesButton"));
        host.RunFrames(3);
        foreach (var key in new[] { Album.Key, PuzzleGrowth.SizeKey, PuzzleGrowth.RunKey, ClockHelp.Key })
            Assert.False(host.Store.HasKey(key), key);
        Assert.Equal(6, host.Store.GetInt(PuzzleGrowth.FixedKey));
        Assert.All(Children(host, "Canvas/Screens/Categories/CategoryPanel/AnimalsButton/Window/Stars"), n => Assert.StartsWith("Open", n));
    }
}
