/*
 * Checks the language tables and the choice of a language without starting the game. The text
 * tests run once per listed language, through Codes, and go over every key; the font tests ask the
 * shipped font sets which letters they cover and how a line is split between faces. The locale
 * tests feed in names and environment settings as plain strings and compare the code of the
 * language that comes back, with null for no match.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace PicturePuzzle.Game.Tests.Languages;

/// <summary>The texts of every language: all there, their blanks kept, every letter in a shipped font.</summary>
public class TextsTests
{
    /// <summary>
    /// Built from the list of languages, so a language added there is tested without a change here.
    /// TextFitTests takes its codes from this method too.
    /// </summary>
    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var l in PicturePuzzle.Game.Languages.All) d.Add(l.Code);
        return d;
    }

    private static GameLanguage L(string code) => PicturePuzzle.Game.Languages.WithCode(code)!;

    [Theory, MemberData(nameof(Codes))]
    public void Every_language_has_every_text_with_the_same_blanks_and_no_text_left_in_English_by_mistake(string code)
    {
        var language = L(code);
        var keys = Texts.Keys();
        Assert.True(keys.Count > 100, "the English texts are there");
        // Matches a blank with a single digit and nothing else inside the braces, such as {0}.
        var blanks = new Regex(@"\{\d\}");
        int same = 0;
        foreach (var key in keys)
        {
            var own = Texts.OwnText(key, language);
            Assert.False(string.IsNullOrWhiteSpace(own), $"{code} has no text for {key}");
            var english = Texts.Get(key, PicturePuzzle.Game.Languages.English);
            // Sorting lets a translation change the order of its blanks: "{1} {0}" matches "{0}
            // {1}". Repeats still count, so using {0} twice where English has it once fails.
            Assert.Equal(blanks.Matches(english).Select(m => m.Value).Order(), blanks.Matches(own!).Select(m => m.Value).Order());
            if (own == english) same++;
        }
        // Names such as Pizza, Taxi or Banana are the same in many languages; sentences are not.
        if (code != "en") Assert.True(same < keys.Count / 4, $"{code}: {same} of {keys.Count} texts are the English ones");
    }

    [Theory, MemberData(nameof(Codes))]
    public void Every_letter_of_every_text_is_in_a_shipped_font_and_Latin_scripts_need_Comic_Neue_alone(string code)
    {
        var language = L(code);
        using var all = ShippedFonts.Set();
        using var comic = ShippedFonts.ComicNeueOnly();
        // Ukrainian is the one code exempt from the Comic Neue check. Another language in a
        // non-Latin script would need the same exemption.
        bool latin = code != "uk";
        foreach (var key in Texts.Keys())
        {
            var text = Texts.Get(key, language);
            // Upper case can bring in letters the text itself lacks, such as É from é, so both
            // forms are checked, with the language's own casing rules.
            foreach (var t in new[] { text, text.ToUpper(language.Culture) })
            {
                Assert.True(all.Covers(t, out int missing), $"{code} {key}: U+{missing:X4} is in no shipped font");
                if (latin) Assert.True(comic.Covers(t, out missing), $"{code} {key}: U+{missing:X4} is not in Comic Neue");
            }
        }
        // A language's own name is shown in the list whichever language is current, so it needs
        // its letters in a shipped font as well.
        Assert.True(all.Covers(language.OwnName, out int m), $"{language.OwnName}: U+{m:X4}");
    }

    [Fact]
    public void A_Cyrillic_line_is_drawn_in_the_Cyrillic_face_with_its_digits_and_punctuation_and_a_mixed_line_in_runs()
    {
        using var fonts = ShippedFonts.Set();
        // Comic Neue could draw the digits, but a single run means the line does not change face
        // halfway through.
        var cyrillic = Assert.Single(fonts.Runs("Монети: 45"));
        Assert.Equal("Andika", cyrillic.Face.FamilyName);
        // The space stays with the Latin word before it, and the exclamation mark with the
        // Cyrillic word.
        var runs = fonts.Runs("Play Грати!");
        Assert.Equal(["Play ", "Грати!"], runs.Select(r => r.Text));
        Assert.Equal(["Comic Neue", "Andika"], runs.Select(r => r.Face.FamilyName));
        Assert.Single(fonts.Runs("Grüße, ça va"));
        Assert.True(fonts.MeasureLine("Грати", 60) > 60, "the Cyrillic word has a width");
    }

    /// <summary>
    /// Encoding and modifier are ignored, and either "_" or "-" may separate the region. A region
    /// that is not listed falls back on the language, so pt_PT gives pt-BR. C, POSIX, an empty name
    /// and an unlisted language give null.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("uk_UA.UTF-8", "uk")]
    [InlineData("pt_BR.UTF-8", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("sv_SE", "sv")]
    [InlineData("fr_CA.UTF-8@euro", "fr")]
    [InlineData("en_GB.UTF-8", "en")]
    [InlineData("nl-BE", "nl")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("C.UTF-8", null)]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("", null)]
    public void A_locale_name_asks_for_the_listed_language_of_its_language_and_region(string locale, string? code) =>
        Assert.Equal(code, PicturePuzzle.Game.Languages.ForLocale(locale)?.Code);

    /// <summary>
    /// LANGUAGE comes first, then LC_ALL, LC_MESSAGES and LANG. LANGUAGE is a list whose unlisted
    /// entries are skipped, so ja:it:de gives it. It counts only beside a real locale: with LANG=C,
    /// or with no locale set, the result is null.
    /// </summary>
    [Theory]
    [InlineData("LANG=de_DE.UTF-8", "de")]
    [InlineData("LANG=C", null)]
    [InlineData("LANG=uk_UA.UTF-8", "uk")]
    [InlineData("LC_ALL=fr_FR.UTF-8 LANG=de_DE.UTF-8", "fr")]
    [InlineData("LC_MESSAGES=pl_PL.UTF-8 LANG=de_DE.UTF-8", "pl")]
    [InlineData("LANGUAGE=ja:it:de LANG=de_DE.UTF-8", "it")]
    [InlineData("LANGUAGE=en LC_ALL=sv_SE.UTF-8", "en")]
    [InlineData("LANGUAGE=de LANG=C", null)]
    [InlineData("LANGUAGE=de", null)]
    [InlineData("LANGUAGE=ja LANG=es_ES.UTF-8", "es")]
    [InlineData("", null)]
    public void The_session_language_is_read_as_gettext_reads_it(string environment, string? code)
    {
        // Splits "LC_ALL=x LANG=y" into two entries; an empty string gives an empty table, so each
        // lookup returns null. The lookup is passed in as a function, which keeps the machine's
        // own settings out of the test.
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(code, PicturePuzzle.Game.Languages.FromEnvironment(n => env.GetValueOrDefault(n))?.Code);
    }

    [Fact]
    public void Every_language_names_itself_and_has_a_culture_of_its_own()
    {
        var all = PicturePuzzle.Game.Languages.All;
        // Two languages with one name could not be told apart in the list, and a shared culture
        // would give them the same number format and casing.
        Assert.Equal(all.Count, all.Select(l => l.OwnName).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.Culture.Name).Distinct().Count());
        Assert.All(all, l => Assert.NotEqual(CultureInfo.InvariantCulture, l.Culture));
    }
}
