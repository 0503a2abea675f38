/*
 * Checks how a locale value from the environment is turned into a culture name, or into null when
 * its form does not fit.
 */
using PicturePuzzle.Hosting;

namespace PicturePuzzle.Host.Tests;

public class RuntimeCultureTests
{
    /// <summary>
    /// For pt_BR.UTF-8@euro the encoding and modifier are cut off and the underscore becomes a
    /// hyphen, giving pt-BR. Only the form counts: xx_YY passes too.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de-DE")]
    [InlineData("pt_BR.UTF-8@euro", "pt-BR")]
    [InlineData("sr_RS@latin", "sr-RS")]
    [InlineData("uk", "uk")]
    [InlineData("en-GB", "en-GB")]
    [InlineData("xx_YY.UTF-8", "xx-YY")]
    // Nothing the runtime should be asked to make a culture of.
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("C", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("dé_DÉ.UTF-8", null)]
    [InlineData("ü", null)]
    [InlineData("%s%n_DE", null)]
    [InlineData("de_%n", null)]
    [InlineData("de__DE", null)]
    [InlineData("_DE", null)]
    [InlineData("d", null)]
    [InlineData("de DE", null)]
    [InlineData("de_DE_verylongpart", null)]
    [InlineData("de_ＤＥ", null)]
    public void A_locale_value_names_a_culture_only_when_it_is_a_plain_ascii_name(string? locale, string? culture) =>
        Assert.Equal(culture, RuntimeCulture.NameFor(locale));
}
