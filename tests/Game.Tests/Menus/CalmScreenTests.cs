/*
 * Runs scenes at the window's pace and counts the frames presented, to see when drawing stops and
 * starts again. Time is simulated through RunPaced, and Drawn compares the backend's counter
 * before and after a stretch of it. Input restarts the wait for calm, so a test must leave the
 * host untouched for several seconds before it expects stillness.
 */
using System.Numerics;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Tests.Gameplay;

namespace PicturePuzzle.Game.Tests.Menus;

/// <summary>
/// Every screen left untouched comes to rest: its suns, floating pieces and pulsing buttons
/// settle and the window stops being redrawn, and the next pointer move brings them back.
/// </summary>
public class CalmScreenTests
{
    /// <summary>
    /// Runs the host on by the given time and returns the frames presented meanwhile; 0 means the
    /// window was left as it was.
    /// </summary>
    private static int Drawn(HeadlessHost host, double seconds)
    {
        int before = host.Backend.PresentCount;
        host.RunPaced(seconds);
        return host.Backend.PresentCount - before;
    }

    /// <summary>
    /// Waits two seconds first so the screen before it can finish appearing. Single fails unless
    /// exactly one active button has the name.
    /// </summary>
    private static void Tap(HeadlessHost host, string name)
    {
        host.RunPaced(2);
        var button = host.World.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name && b.gameObject.activeInHierarchy);
        host.ClickInterface(button.gameObject);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("splash")]
    [InlineData("menu")]
    [InlineData("categories")]
    public void An_untouched_screen_stops_being_drawn_and_a_pointer_move_brings_it_back_at_once(string screen)
    {
        GameState.Reset();
        using var host = GameHost.Create();
        switch (screen)
        {
            case "start": host.LoadScene(GameSetup.StartScene); break;
            case "splash": host.LoadScene(GameSetup.SplashScene); break;
            default:
                host.LoadScene(GameSetup.MenuScene);
                if (screen == "categories")
                {
                    Tap(host, "PlayButton");
                    Tap(host, "ModeEasy");
                }
                break;
        }
        Assert.True(Drawn(host, 1) >= 25, "the screen does not move at first");
        // With the second measured above, this makes 6.5 seconds without input.
        host.RunPaced(5.5);
        Assert.True(host.World.Pacer.Calm);
        // Strictly none: even one frame in two seconds would mean something still asks for
        // drawing.
        Assert.Equal(0, Drawn(host, 2));

        host.PointerToScreen(new Vector2(700, 400));
        Assert.True(Drawn(host, 0.1) >= 2, "a pointer move did not wake the screen");
        Assert.False(host.World.Pacer.Calm);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void The_menu_coin_brakes_to_a_stop_face_on_and_the_loader_star_keeps_turning_while_the_bar_fills()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        host.LoadScene(GameSetup.MenuScene);
        var coin = host.FindComponent<Rotate>()!;
        // Read before any time runs, as the angle at which the coin faces the viewer.
        float front = coin.transform.eulerAngles.Y;
        host.RunPaced(7);
        float y = coin.transform.eulerAngles.Y;
        // Folds the turn into 0 to 180, since front and back both count as face-on. A turn of
        // 359.8 gives 179.8 and one of -0.3 gives 179.7, both within half a degree; 90 would be
        // edge-on and fails.
        float off = ((y - front) % 180 + 180) % 180;
        Assert.True(off < 0.5f || off > 179.5f, $"the coin stopped {off:0.0} degrees from face-on");

        // Calm by now; a load started from code (no input) still turns the star.
        Assert.True(host.World.Pacer.Calm);
        loading.Instance!.LoadScene(GameSetup.GameplayScene);
        // Gives the loading panel a moment to appear before its star is looked up and its first
        // angle is read.
        host.RunPaced(0.2);
        var star = host.World.FindObjectsOfType<rotationUI>().Single(r => IsUnder(r.gameObject, "LoadingPanel"));
        var before = star.transform.localEulerAngles.Z;
        host.RunPaced(0.5);
        Assert.NotEqual(before, star.transform.localEulerAngles.Z);
    }

    /// <summary>
    /// Checks the object itself first, then each parent up to the root.
    /// </summary>
    private static bool IsUnder(GameObject o, string name)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return true;
        return false;
    }
}
