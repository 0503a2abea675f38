using System.Text.Json;

namespace PicturePuzzle.Window.Tests;

/// <summary>
/// What a child sees of its progress in the real window: two pictures finished (the first left
/// by Next, the second by Home) are stickers in the album and stars on the Animals card after the
/// game is killed outright; and the two mode cards lead to the pictures with different stored
/// ways to play, while the grown-ups' corner fixes the pieces.
/// </summary>
public class AlbumWindowTests
{
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static string? StoredString(WindowSession s, string key)
    {
        using var doc = s.ReadSettings();
        return doc != null && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }

    /// <summary>Finishes the picture on screen by drags and waits for its well-done panel at rest, past the interstitial.</summary>
    private static void Finish(WindowSession s)
    {
        s.CompletePicture(s.WaitForPicture());
        Assert.Equal("Interstitial", s.CloseAd(Short));
        s.CompletePanelAtRest();
    }

    [SkippableFact]
    public void Two_finished_pictures_left_by_Next_and_by_Home_are_in_the_album_and_on_their_card_after_a_kill()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        var dir = WindowSession.NewDataDir();
        using (var s = WindowSession.StartWithAdsAtOnce(dir))
        {
            s.MenuPastAppOpenAd();
            s.OpenFirstPicture();
            Finish(s);
            s.Click(s.Settled("NextButton"));
            s.WaitForState(st => st.Scene == 3 && st.Named("LevelCompletePanel") == null && st.Named("LoadingPanel") == null, Short, "the second picture");
            Finish(s);
            s.Shot("second-picture-finished");
            s.Click(s.Settled("HomeButton"));
            s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, Short, "the menu");
            // Home keeps the sticker but does not move the level on: Next did that once.
            s.WaitForState(_ => StoredString(s, "Album") == "11", Short, "both pictures in the stored album");
            Assert.Equal(1, s.StoredInt("AnimalLevelNo"));
            s.KillNow();
        }

        using var again = WindowSession.StartWithAdsAtOnce(dir);
        again.MenuPastAppOpenAd();
        Assert.Equal("11", StoredString(again, "Album"));
        again.Click(again.Settled("AlbumButton"));
        var album = again.Settled("Finished Fish");
        var st = again.ReadState()!;
        Assert.NotNull(st.Named("PageAnimals"));
        Assert.Equal(["Finished Cat", "Finished Fish"], st.Active.Where(o => o.Name.StartsWith("Finished ", StringComparison.Ordinal)).Select(o => o.Name));
        Assert.Equal(8, st.Active.Count(o => o.Name.StartsWith("Open ", StringComparison.Ordinal) && o.ScreenRect != null));
        again.Shot("album-animals");
        again.Click(again.Settled("NextPage"));
        again.WaitForState(s2 => s2.Named("PageThings") != null && !s2.Active.Any(o => o.Name.StartsWith("Finished ", StringComparison.Ordinal)), Short, "the Things page, nothing finished");
        again.Shot("album-things");

        again.Click(again.Settled("BackButton"));
        again.Click(again.Settled("PlayButton"));
        again.Click(again.Settled("ModeEasy"));
        again.Settled("AnimalsButton");
        var cards = again.ReadState()!;
        Assert.Equal(2, cards.Active.Count(o => o.Path.Contains("/AnimalsButton/Window/Stars/Finished", StringComparison.Ordinal)));
        Assert.Equal(0, cards.Active.Count(o => o.Path.Contains("/ThingsButton/Window/Stars/Finished", StringComparison.Ordinal)));
        again.Shot("categories-with-stars");
        Assert.Equal(0, again.Close());
    }

    [SkippableFact]
    public void The_two_mode_cards_store_different_ways_to_play_and_the_corner_fixes_the_pieces()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.StartWithAdsAtOnce();
        s.MenuPastAppOpenAd();
        s.Shot("menu-home-with-album");
        s.Click(s.Settled("PlayButton"));
        var fun = s.Settled("ModeFun");
        s.Shot("modes-cards");
        s.Click(fun);
        s.Settled("AnimalsButton");
        Assert.Equal(1, s.StoredInt("Mode"));
        s.Click(s.Settled("BackButton"));
        s.Click(s.Settled("ModeEasy"));
        s.Settled("AnimalsButton");
        Assert.Equal(0, s.StoredInt("Mode"));

        s.Click(s.Settled("BackButton"));
        s.Click(s.Settled("BackButton"));
        s.Click(s.Settled("GrownUpsButton"));
        KeyboardAndGateWindowTests.PassGate(s);
        var pieces = s.Settled("PiecesButton");
        Assert.Contains(s.ReadState()!.Active, o => o.Path.EndsWith("PiecesButton/State", StringComparison.Ordinal) && o.Text == "6 · grows");
        s.Click(pieces);
        s.WaitForState(st => st.Active.Any(o => o.Path.EndsWith("PiecesButton/State", StringComparison.Ordinal) && o.Text == "6 · fixed"), Short, "six pieces fixed");
        Assert.Equal(6, s.StoredInt("PieceCount"));
        s.Shot("corner-pieces");
        Assert.Equal(0, s.Close());
    }
}
