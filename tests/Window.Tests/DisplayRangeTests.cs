namespace PicturePuzzle.Window.Tests;

/// <summary>Which display numbers the window tests try for their own Xvfb.</summary>
public class DisplayRangeTests
{
    /// <summary>
    /// Unset and empty both give the default, and 77-77 shows that a range of one number is
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 140, 239)]
    [InlineData("", 140, 239)]
    [InlineData("300-399", 300, 399)]
    [InlineData("77-77", 77, 77)]
    public void The_range_is_140_to_239_unless_the_variable_names_another(string? setting, int first, int last) =>
        Assert.Equal((first, last), Display.Range(setting));

    /// <summary>
    /// In turn: no second number, ends in the wrong order, no digits, and a range that starts at 0.
    /// </summary>
    [Theory]
    [InlineData("300")]
    [InlineData("399-300")]
    [InlineData("a-b")]
    [InlineData("0-10")]
    public void A_malformed_range_is_named_in_the_error(string setting)
    {
        var e = Assert.Throws<InvalidOperationException>(() => Display.Range(setting));
        Assert.Contains(Display.RangeVariable, e.Message);
        Assert.Contains(setting, e.Message);
    }
}

/// <summary>Tests side by side never share a display; the sessions of one test do.</summary>
public class DisplayLeaseTests
{
    /// <summary>
    /// An X server listens on a socket named after its number, so ":140" becomes
    /// /tmp/.X11-unix/X140.
    /// </summary>
    private static bool Running(string display) => File.Exists("/tmp/.X11-unix/X" + display.TrimStart(':'));

    // Whether a server stopped is asked of its process: the number it had may be taken again at
    // once by a test running beside this one.
    private static bool Alive(int? pid) => pid is { } id && Directory.Exists("/proc/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [SkippableFact]
    public void Each_test_gets_a_display_of_its_own_that_its_sessions_share_and_that_stops_with_the_last_of_them()
    {
        Skip.If(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is set: every test uses that one, one at a time");
        var why = WindowSession.SkipReason();
        Skip.If(why != null, why ?? "");
        string mine, theirs = "";
        int? mineServer, theirsServer = null;
        bool theirsRanWhileHeld = false;
        using (var first = Display.Acquire())
        {
            mine = first.Name;
            mineServer = first.ServerId;
            Assert.True(Alive(mineServer), $"{mine} has no server of its own");
            using (var second = Display.Acquire()) Assert.Equal(mine, second.Name);
            Assert.True(Running(mine), $"{mine} stopped while a session of the test still used it");

            // Another test, on its own thread, gets another server, which stops when it is done.
            var other = new Thread(() =>
            {
                using (var lease = Display.Acquire())
                {
                    theirs = lease.Name;
                    theirsServer = lease.ServerId;
                    theirsRanWhileHeld = Running(theirs) && Alive(theirsServer);
                }
            });
            other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(30)), "the other test got no display");
            Assert.NotEqual(mine, theirs);
            Assert.True(theirsRanWhileHeld, $"{theirs} was not running while the other test held it");
            Assert.False(Alive(theirsServer), $"{theirs} still runs after the other test let it go");
            Assert.True(Running(mine) && Alive(mineServer));
        }
        Assert.False(Alive(mineServer), $"{mine} still runs after the last session let it go");
    }
}
