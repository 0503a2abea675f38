namespace PicturePuzzle.Window.Tests;

/// <summary>Which display numbers the window tests try for their own Xvfb.</summary>
public class DisplayRangeTests
{
    [Theory]
    [InlineData(null, 140, 239)]
    [InlineData("", 140, 239)]
    [InlineData("300-399", 300, 399)]
    [InlineData("77-77", 77, 77)]
    public void The_range_is_140_to_239_unless_the_variable_names_another(string? setting, int first, int last) =>
        Assert.Equal((first, last), Display.Range(setting));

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
