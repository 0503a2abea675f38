using PicturePuzzle.Engine.RaylibBackend;

namespace PicturePuzzle.Engine.RaylibBackend.Tests;

/// <summary>How a kept window placement opens on the screen the window comes up on.</summary>
public class WindowPlacementTests
{
    private static readonly ScreenArea Screen = new(0, 0, 1600, 900);
    private static readonly ScreenArea Right = new(1920, 0, 1280, 1024);

    public static TheoryData<ScreenArea, WindowPlacement, WindowPlacement> Cases => new()
    {
        // kept placement, and the window as it opens
        { Screen, new(200, 150, 16384, 16384, false), new(0, 0, 1600, 900, false) },
        { Screen, new(200, 150, 1000, 600, false), new(200, 150, 1000, 600, false) },
        // Too tall only: it comes up within the screen, its place across kept.
        { Screen, new(300, 400, 800, 2000, false), new(300, 0, 800, 900, false) },
        // Too wide only, kept near the right edge: moved back so that its right edge is on the screen.
        { Screen, new(900, 100, 5000, 500, false), new(0, 100, 1600, 500, false) },
        // A screen to the right of another: within that screen, not at the desktop's origin.
        { Right, new(2000, 50, 16384, 16384, true), new(1920, 0, 1280, 1024, true) },
        // A window partly past the edge that the screen could hold as it is stays where it was put.
        { Screen, new(1200, 700, 640, 360, false), new(1200, 700, 640, 360, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_placement_larger_than_the_screen_opens_cut_to_it_and_within_it(ScreenArea screen, WindowPlacement kept, WindowPlacement opens)
    {
        var fitted = kept.FitTo(screen);
        Assert.Equal(opens, fitted);
        Assert.True(fitted.IsOnScreen([screen]));
    }
}
