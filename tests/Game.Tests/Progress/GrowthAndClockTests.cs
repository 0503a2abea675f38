using PicturePuzzle.Engine;
using static PicturePuzzle.Game.Tests.Gameplay.PlayKit;

namespace PicturePuzzle.Game.Tests.Progress;

/// <summary>
/// How a cut picture grows with the child (three easy pictures in a row: bigger; two struggles:
/// smaller; 6 to 12), what counts as easy or a struggle, and the clock that gives more time after
/// two time's-ups in a row on the same picture.
/// </summary>
public class GrowthAndClockTests
{
    private static PictureOutcome O(char c) => c switch
    {
        'E' => PictureOutcome.Easy,
        'F' => PictureOutcome.Fair,
        _ => PictureOutcome.Struggle,
    };

    [Theory]
    // outcomes from a first start (6 pieces, no run), size and run afterwards
    [InlineData("", 6, 0)]
    [InlineData("EE", 6, 2)]
    [InlineData("EEE", 9, 0)]
    [InlineData("EEEEEE", 12, 0)]
    [InlineData("EEEEEEEEE", 12, 0)]     // never above 12
    [InlineData("EEFE", 6, 1)]           // a fair picture breaks the row
    [InlineData("EESEE", 6, 2)]          // so does a struggle
    [InlineData("S", 6, -1)]
    [InlineData("SS", 6, 0)]             // never below 6
    [InlineData("EEESS", 6, 0)]
    [InlineData("EEES", 9, -1)]
    [InlineData("EEESES", 9, -1)]        // two struggles, but not in a row
    [InlineData("EEESFS", 9, -1)]
    [InlineData("EEEEEESS", 9, 0)]
    [InlineData("EEEEEESSSS", 6, 0)]
    [InlineData("EEEEEESSEEE", 12, 0)]
    public void Three_easy_pictures_in_a_row_grow_the_next_and_two_struggles_shrink_it(string outcomes, int size, int run)
    {
        var state = (Size: 6, Run: 0);
        foreach (var c in outcomes) state = PuzzleGrowth.After(state.Size, state.Run, O(c));
        Assert.Equal((size, run), state);
    }

    [Theory]
    // ran out, misses, pieces, outcome
    [InlineData(false, 0, 6, PictureOutcome.Easy)]
    [InlineData(false, 2, 6, PictureOutcome.Easy)]
    [InlineData(false, 3, 6, PictureOutcome.Fair)]
    [InlineData(false, 5, 6, PictureOutcome.Fair)]
    [InlineData(false, 6, 6, PictureOutcome.Struggle)]
    [InlineData(false, 4, 12, PictureOutcome.Easy)]
    [InlineData(false, 5, 12, PictureOutcome.Fair)]
    [InlineData(false, 12, 12, PictureOutcome.Struggle)]
    [InlineData(false, 1, 3, PictureOutcome.Easy)]
    [InlineData(false, 3, 3, PictureOutcome.Struggle)]
    [InlineData(true, 0, 6, PictureOutcome.Struggle)]
    public void Few_misses_are_one_for_every_three_pieces_and_many_as_many_as_there_are_pieces(bool ranOut, int misses, int pieces, PictureOutcome outcome) =>
        Assert.Equal(outcome, PuzzleGrowth.Judge(ranOut, misses, pieces));

    [Theory]
    // mode, fixed choice (absent: null), grown size stored (absent: null), piece count asked for
    [InlineData(0, null, null, null)]
    [InlineData(0, 12, 9, null)]
    [InlineData(1, null, null, 6)]
    [InlineData(1, null, 9, 9)]
    [InlineData(1, 12, 9, 12)]
    [InlineData(1, 7, 9, 9)]      // not a size: grows by itself
    [InlineData(1, null, 40, 6)]  // not a size: the smallest
    [InlineData(2, null, 9, null)]
    public void The_level_build_asks_for_no_cut_in_the_first_way_to_play_and_for_the_size_in_force_in_the_second(
        int mode, int? fixedCount, int? grown, int? expected)
    {
        using var host = GameHost.Create();
        host.Store.SetInt(PrefKeys.Mode, mode);
        if (fixedCount is int f) host.Store.SetInt(PuzzleGrowth.FixedKey, f);
        if (grown is int g) host.Store.SetInt(PuzzleGrowth.SizeKey, g);
        Assert.Equal(expected, PuzzleGrowth.PieceCount());
    }

    [Theory]
    [InlineData(0, null, 6)]   // the first way to play does not grow the second
    [InlineData(1, 6, 6)]      // a size a grown-up fixed stays, and so does the size grown to
    [InlineData(1, null, 9)]
    public void Only_cut_pictures_that_grow_by_themselves_count_their_tries(int mode, int? fixedCount, int grownAfter)
    {
        using var host = GameHost.Create();
        host.Store.SetInt(PrefKeys.Mode, mode);
        if (fixedCount is int f) host.Store.SetInt(PuzzleGrowth.FixedKey, f);
        for (int i = 0; i < 3; i++) PuzzleGrowth.Record(PictureOutcome.Easy);
        Assert.Equal(grownAfter, host.Store.GetInt(PuzzleGrowth.SizeKey, 6));
        Assert.Equal(grownAfter != 6, host.LogLines.Contains("pieces: 6 to 9 for the next picture"));
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 2f)]
    [InlineData(4, 2.5f)]
    [InlineData(5, 3f)]
    [InlineData(50, 3f)]
    public void After_two_times_up_in_a_row_each_try_has_half_the_time_again_up_to_three_times(int timesUp, float scale) =>
        Assert.Equal(scale, ClockHelp.Scale(timesUp));

    private static void RunOut(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => host.Play().levelFailedPanel.activeSelf, 60 * 200), "the clock did not run out");
    }

    private static void Retry(HeadlessHost host)
    {
        var old = host.Play();
        old.retry_btnClicked();
        // A cut picture's scene waits for its cut, which a worker makes in real time.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return host.FindComponent<GamePlay>() is { } p && p != old; }, TimeSpan.FromSeconds(30)),
            "the scene was not reloaded");
        host.RunFrames(2);
    }

    [Fact]
    public void A_picture_that_keeps_running_out_of_time_gets_longer_clocks_and_the_next_picture_its_own()
    {
        using var host = Start(Catalog(3));
        Assert.Equal(60, GameTimer.Instance!.elapsedTime, 0.5f);
        var clocks = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            RunOut(host);
            Retry(host);
            clocks.Add(GameTimer.Instance!.elapsedTime);
        }
        Assert.Equal([60f, 90f, 120f, 150f, 180f], clocks.Select(c => MathF.Round(c)));
        Assert.Equal("Animals/0/5", host.Store.GetString(ClockHelp.Key));
        // Finished at last: the next try has the picture's own time again.
        host.Place("Sun");
        host.Place("Moon");
        Assert.False(host.Store.HasKey(ClockHelp.Key));
        Retry(host);
        Assert.Equal(60, GameTimer.Instance!.elapsedTime, 0.5f);

        // Two time's-ups, then another picture: it starts from its own time.
        RunOut(host);
        Retry(host);
        RunOut(host);
        host.Play().nextBtnClicked();
        Assert.True(host.RunUntil(() => host.Play().BuiltLevel?.GetComponent<LevelInfo>()?.facts.Index == 1, 300));
        host.RunFrames(2);
        Assert.Equal(60, GameTimer.Instance!.elapsedTime, 0.5f);
        Assert.False(host.Store.HasKey(ClockHelp.Key));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void A_stored_run_of_times_up_that_cannot_be_read_is_named_and_the_clock_starts_from_the_pictures_own_time()
    {
        using var host = Start(load: false);
        host.Store.SetString(ClockHelp.Key, "Animals/zero");
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        Assert.Equal(60, GameTimer.Instance!.elapsedTime, 0.5f);
        Assert.Contains(host.Log.Errors, e => e.Contains("\"TimesUp\" holds \"Animals/zero\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_picture_run_out_of_time_twice_in_a_row_makes_the_next_one_smaller()
    {
        using var host = Start(load: false);
        host.Store.SetInt(PrefKeys.Mode, 1);
        host.Store.SetInt(PuzzleGrowth.SizeKey, 9);
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        RunOut(host);
        Assert.Equal((9, -1), (host.Store.GetInt(PuzzleGrowth.SizeKey), host.Store.GetInt(PuzzleGrowth.RunKey)));
        Retry(host);
        RunOut(host);
        Assert.Equal((6, 0), (host.Store.GetInt(PuzzleGrowth.SizeKey), host.Store.GetInt(PuzzleGrowth.RunKey)));
        Assert.Equal(6, PuzzleGrowth.PieceCount());
    }

    [Theory]
    // misses before the two-piece picture is finished, the run it leaves (few: none; many: two)
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, -1)]
    public void A_finished_cut_picture_counts_its_misses_from_the_play(int misses, int run)
    {
        using var host = Start(load: false);
        host.Store.SetInt(PrefKeys.Mode, 1);
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        // Let go over the other piece's outline: no snap, a miss.
        for (int i = 0; i < misses; i++)
            host.Drag(Xy(host.Piece("Sun").transform.position), Xy(host.Area("Moon").transform.position) + new System.Numerics.Vector2(0, 40));
        host.RunFor(1.5f);
        Assert.Equal(misses, PlayHelp.Instance!.TotalMisses);
        host.Place("Sun");
        host.Place("Moon");
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        Assert.Equal(run, host.Store.GetInt(PuzzleGrowth.RunKey));
    }
}
