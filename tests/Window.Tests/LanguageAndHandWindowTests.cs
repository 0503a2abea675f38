namespace PicturePuzzle.Window.Tests;

/// <summary>The game in the session's language (German here) and the helping hand on a first picture, in a real window.</summary>
public class LanguageAndHandWindowTests
{
    private static readonly TimeSpan ToMenu = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(15);

    private static bool Showing(StateObject? hand) =>
        hand?.Fields?.TryGetValue("showing", out var v) == true && v is System.Text.Json.JsonElement { ValueKind: System.Text.Json.JsonValueKind.True };

    [SkippableTheory]
    [InlineData("LANG", "dé_DÉ.UTF-8")]
    [InlineData("LC_ALL", "ü")]
    [InlineData("LANG", "%s%n_DE")]
    public void Under_a_locale_no_culture_is_named_for_the_game_starts_in_English(string variable, string value)
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        // Only this one variable: one set but empty would be read in its place.
        using var s = WindowSession.Launch(null, passDataDir: true, [], psi =>
        {
            foreach (var name in new[] { "LANG", "LC_ALL", "LC_MESSAGES", "LANGUAGE" }) psi.Environment.Remove(name);
            psi.Environment[variable] = value;
        });

        s.MenuPastAppOpenAd(timeout: ToMenu);
        s.WaitForState(st => st.Active.Any(o => o.Path.EndsWith("PlayButton/Label", StringComparison.Ordinal) && o.Text == "Play"), Short, "the English Play button");
        Assert.DoesNotContain("recursion", s.Output, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0, s.Close());
    }

    [SkippableFact]
    public void Under_a_German_session_the_game_speaks_German_and_the_first_picture_shows_the_hand_until_a_touch()
    {
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        using var s = WindowSession.Start(null, new Dictionary<string, string>
        {
            ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8", ["LANGUAGE"] = "",
        });

        s.MenuPastAppOpenAd(timeout: ToMenu);
        s.WaitForState(st => st.Active.Any(o => o.Path.EndsWith("PlayButton/Label", StringComparison.Ordinal) && o.Text == "Spielen"), Short, "the German Play button");
        s.Click(s.Settled("PlayButton"));
        s.Click(s.Settled("ModeEasy"));
        s.Settled("AnimalsButton");
        var categories = s.ReadState()!;
        Assert.Contains(categories.Active, o => o.Path.EndsWith("AnimalsButton/Label", StringComparison.Ordinal) && o.Text == "Tiere");
        s.Click(categories.Named("AnimalsButton")!);

        // The first picture ever played: the hand comes by itself.
        var game = s.WaitForState(st => st.Scene == 3 && Showing(st.Named("HelpingHand")), Short, "the helping hand");
        Assert.Contains(game.Active, o => o.Path.EndsWith("GamePlayPanel/Title", StringComparison.Ordinal) && o.Text == "Katze");
        Thread.Sleep(900); // the hand moves on and on; the picture only has to catch it on its way
        s.Shot("hand");

        // A touch on the empty board sends it away; no piece has moved.
        var pieces = game.Active.Where(o => o.Components.Contains("dragScript")).Select(o => (o.Name, o.Center)).ToList();
        var (w, h) = s.WindowSize();
        s.Click(w * 0.5, h * 0.42);
        var after = s.WaitForState(st => !Showing(st.Named("HelpingHand")), Short, "the hand gone");
        foreach (var (name, centre) in pieces)
            Assert.Equal(centre, after.Active.Single(o => o.Name == name && o.Components.Contains("dragScript")).Center);
        Assert.Equal(1, s.StoredInt("HandShown"));
    }
}
