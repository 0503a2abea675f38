/*
 * Plays the game from the menu to a finished picture once per language and saves a screenshot of
 * five screens on the way. Each step waits for a reported state, pauses, takes the shot, then
 * clicks on. The images are not checked; a run fails only when a step cannot be completed.
 */
namespace PicturePuzzle.Window.Tests;

public class ZzShots
{
    [SkippableTheory]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("uk_UA.UTF-8", "uk")]
    public void Shots(string lang, string code)
    {
        var dir = WindowSession.NewDataDir(new Dictionary<string, object> { ["HandShown"] = 1 });
        File.WriteAllText(Path.Combine(dir, "noads.json"), """{ "defaults": { "fill": "never" } }""");
        // All three variables are set so that the machine's own locale does not pick the language.
        using var s = WindowSession.Start(dir, new Dictionary<string, string> { ["LANG"] = lang, ["LC_ALL"] = lang, ["LANGUAGE"] = "" }, "--ad-network", Path.Combine(dir, "noads.json"));
        var T = TimeSpan.FromSeconds(60);
        s.WaitForState(st => st.Scene == 2 && st.Named("PlayButton") != null, T, "menu");
        Thread.Sleep(3500);
        s.Screenshot($"/work/wt/shots/i24/{code}-menu.png");
        s.Click(s.ReadState()!.Named("PlayButton")!);
        s.WaitForState(st => st.Named("ModeEasy")?.ScreenRect != null, T, "modes"); Thread.Sleep(2500);
        s.Screenshot($"/work/wt/shots/i24/{code}-modes.png");
        s.Click(s.ReadState()!.Named("ModeEasy")!);
        s.WaitForState(st => st.Named("AnimalsButton")?.ScreenRect != null, T, "cats"); Thread.Sleep(2500);
        s.Screenshot($"/work/wt/shots/i24/{code}-categories.png");
        s.Click(s.ReadState()!.Named("AnimalsButton")!);
        var game = s.WaitForState(st => st.Scene == 3 && st.Active.Count(o => o.Accepts != null) >= 3 && st.Active.Any(o => o.Components.Contains("cccc")), T, "level");
        Thread.Sleep(1500);
        // Read again after the pause, since the drags below take their coordinates from this one
        // snapshot.
        game = s.ReadState()!;
        s.Screenshot($"/work/wt/shots/i24/{code}-level.png");
        foreach (var outline in game.Active.Where(o => o.Accepts != null).ToList())
        {
            // An outline's Accepts holds the name of its piece. Single throws unless exactly one
            // draggable object has that name, so an ambiguous match stops the run.
            var piece = game.Active.Single(o => o.Name == outline.Accepts && o.Components.Contains("dragScript"));
            var (px, py) = piece.Center!.Value;
            var (ax, ay) = outline.Center!.Value;
            s.Drag(px, py, ax, ay);
        }
        s.WaitForState(st => st.Named("LevelCompletePanel") != null, T, "done");
        Thread.Sleep(3500);
        s.Screenshot($"/work/wt/shots/i24/{code}-welldone.png");
    }
}
