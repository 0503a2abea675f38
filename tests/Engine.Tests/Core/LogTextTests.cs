/*
 * Pins how LogText.Clean turns outside text into one line, writing control and invisible
 * characters as escapes, and shortens long text.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("https://example.com/ünï 🦊", "https://example.com/ünï 🦊")]
    [InlineData("a\nUnhandled exception", "a\\nUnhandled exception")]
    [InlineData("a\r\n\tb", "a\\r\\n\\tb")]
    [InlineData("\u001b[2Jred\u0007", "\\u001B[2Jred\\u0007")]
    [InlineData("abc\u202Efed", "abc\\u202Efed")]
    [InlineData("x\u2028y\u200Bz", "x\\u2028y\\u200Bz")]
    [InlineData("", "(empty)")]
    [InlineData(null, "(empty)")]
    public void Outside_text_becomes_one_visible_line(string? text, string logged)
    {
        Assert.Equal(logged, LogText.Clean(text));
    }

    [Fact]
    public void A_long_text_is_cut_with_its_length_said_and_a_pair_is_never_split()
    {
        // The fox is two chars at indices 299 and 300, so the cut keeps 301 chars instead of half
        // a pair; 299 + 2 + 65,000 gives the 65,301 reported.
        var cut = LogText.Clean(new string('a', 299) + "🦊" + new string('b', 65_000));
        Assert.Equal(new string('a', 299) + "🦊… (65301 characters in all)", cut);
        Assert.Equal("lone \\uD800 half", LogText.Clean("lone " + (char)0xD800 + " half"));
    }
}
