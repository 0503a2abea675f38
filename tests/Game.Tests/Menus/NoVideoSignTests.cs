using System.Text.Json;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.Menus;

/// <summary>
/// The bubble that says there is no video just now covers no button and no title, on the menu's
/// screens and on the well-done panel, in windows of every shape: checked on the state file's
/// rectangles, as an outside tool sees them.
/// </summary>
public class NoVideoSignTests
{
    private sealed record Box(string Path, double X, double Y, double W, double H)
    {
        public bool Overlaps(Box o) => X < o.X + o.W - 0.5 && o.X < X + W - 0.5 && Y < o.Y + o.H - 0.5 && o.Y < Y + H - 0.5;
        public override string ToString() => $"{Path} [{X:0},{Y:0} {W:0}x{H:0}]";
    }

    private static readonly string[] Titles = ["Title", "Header"];

    /// <summary>Fails naming what the shown bubble covers.</summary>
    private static void CheckBubbleCoversNothing(HeadlessHost host, string screen)
    {
        var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) StateWriter.WriteTo(host.World, w);
        using var doc = JsonDocument.Parse(stream.ToArray());
        var shown = new List<(Box Box, JsonElement Object)>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.GetProperty("active").GetBoolean() || !o.TryGetProperty("screenRect", out var r)) continue;
            var v = r.EnumerateArray().Select(e => e.GetDouble()).ToArray();
            shown.Add((new Box(o.GetProperty("path").GetString()!, v[0], v[1], v[2], v[3]), o.Clone()));
        }
        var bubble = shown.Single(s => s.Box.Path.EndsWith("/NoVideo", StringComparison.Ordinal)).Box;
        bool Related(string path) => path.StartsWith(bubble.Path + "/", StringComparison.Ordinal) || path == bubble.Path
            || bubble.Path.StartsWith(path + "/", StringComparison.Ordinal);
        var kept = shown.Where(s => !Related(s.Box.Path) &&
                (s.Object.TryGetProperty("interactable", out _) || Titles.Contains(s.Object.GetProperty("name").GetString())))
            .Select(s => s.Box).ToList();
        Assert.NotEmpty(kept);
        foreach (var k in kept) Assert.False(bubble.Overlaps(k), $"{screen}: the bubble {bubble} covers {k}");
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_no_video_bubble_covers_no_button_and_no_title_on_the_menu_screens_and_the_well_done_panel(int width, int height)
    {
        GameState.Reset();
        using var host = new HeadlessHost(options: new WorldOptions { RandomSeed = 7 }, width: width, height: height);
        GameSetup.Install(host.World);
        ConsentPlatform.Sdk = null;
        var templates = Scenes.GameplayLevels.TemplatesFor(PlayKit.Catalog());
        host.World.Scenes.Register(GameSetup.GameplayScene, "GamePlay", s => Scenes.GameplaySceneBuilder.Build(s, templates));

        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(2);
        var menu = host.FindComponent<mainMenue>()!;
        for (int screen = 0; screen < menu.screens.Length; screen++)
        {
            menu.activeScreen(screen);
            host.RunFor(1.5f);
            // No advert to watch: the bubble says so.
            host.ClickInterface(host.Get("Canvas/FreeCoins"));
            host.Step();
            CheckBubbleCoversNothing(host, menu.screens[screen].name);
            host.RunFor(3);
        }

        host.LoadScene(GameSetup.GameplayScene);
        host.RunFrames(3);
        host.Place("Sun");
        host.Place("Moon");
        Assert.True(host.Play().levelCompletePanel.activeSelf);
        host.RunFor(2);
        host.ClickInterface(host.Play().DoubleBtn.gameObject);
        host.Step();
        CheckBubbleCoversNothing(host, "well done");
    }
}
