using System.Globalization;
using System.Resources;

namespace PicturePuzzle.Game;

/// <summary>One language the game speaks: its culture name and its name written in itself.</summary>
public sealed record GameLanguage(string Code, string OwnName)
{
    public CultureInfo Culture { get; } = CultureFor(Code);

    // A runtime without culture data (invariant globalization) knows no named culture: the
    // language is then read from the English texts rather than ending the game.
    private static CultureInfo CultureFor(string code)
    {
        try
        {
            return CultureInfo.GetCultureInfo(code);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }
}

/// <summary>
/// Every text a person reads on screen, in the language in force, from the resources in
/// <c>text/Texts.resx</c> (English) and <c>text/Texts.CODE.resx</c> (each other language, a
/// satellite assembly). A text a language lacks falls back to English; a key nobody has shows as
/// itself, so a slip is seen, never a blank.
/// </summary>
public static class Texts
{
    private static readonly ResourceManager Resources = new("PicturePuzzle.Game.text.Texts", typeof(Texts).Assembly);

    /// <summary>The text under this key in the language in force.</summary>
    public static string Get(string key) => Get(key, Languages.Current);

    public static string Get(string key, GameLanguage language) =>
        Resources.GetString(key, language.Culture) ?? key;

    /// <summary>The text under this key with its {0}, {1}... filled in, numbers written the language's way.</summary>
    public static string Format(string key, params object[] args) =>
        string.Format(Languages.Current.Culture, Get(key), args);

    /// <summary>A picture's name on screen; its level file names it in English.</summary>
    public static string Picture(string englishName) =>
        Resources.GetString("Picture_" + englishName.Replace(" ", "", StringComparison.Ordinal), Languages.Current.Culture) ?? englishName;

    /// <summary>A category's name on screen, from its table name.</summary>
    public static string Category(string name) =>
        Resources.GetString("Category_" + name, Languages.Current.Culture) ?? name;

    /// <summary>A number from 0 to 9 written as a word.</summary>
    public static string NumberWord(int n) => Get("Number" + n.ToString(CultureInfo.InvariantCulture));

    /// <summary>Every key of the texts, for checks that look at all of them.</summary>
    public static IReadOnlyList<string> Keys()
    {
        var set = Resources.GetResourceSet(CultureInfo.InvariantCulture, createIfNotExists: true, tryParents: false);
        var keys = new List<string>();
        if (set is null) return keys;
        foreach (System.Collections.DictionaryEntry e in set) keys.Add((string)e.Key);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    /// <summary>The text under this key in this language's own resources only, or null when it has none.</summary>
    public static string? OwnText(string key, GameLanguage language)
    {
        var set = Resources.GetResourceSet(language.Culture, createIfNotExists: true, tryParents: false);
        return set?.GetString(key);
    }
}

/// <summary>
/// The languages the game speaks and the one in force: the grown-up's choice (stored under
/// "GameLanguage"), else the system's user-interface language, else English.
/// </summary>
public static class Languages
{
    /// <summary>The stored choice: a language's code.</summary>
    public const string Key = "GameLanguage";

    /// <summary>A new language is its resource file and one line here.</summary>
    public static readonly IReadOnlyList<GameLanguage> All =
    [
        new("en", "English"),
        new("de", "Deutsch"),
        new("fr", "Français"),
        new("es", "Español"),
        new("it", "Italiano"),
        new("pt-BR", "Português (Brasil)"),
        new("nl", "Nederlands"),
        new("sv", "Svenska"),
        new("pl", "Polski"),
        new("uk", "Українська"),
    ];

    public static GameLanguage English => All[0];

    /// <summary>The language in force.</summary>
    public static GameLanguage Current { get; private set; } = English;

    /// <summary>The system's user-interface language as the executable read it; null for none (English).</summary>
    public static GameLanguage? System { get; internal set; }

    internal static void ResetStatics() => (Current, System) = (English, null);

    /// <summary>The language with this code, exactly as listed; null when there is none.</summary>
    public static GameLanguage? WithCode(string? code)
    {
        foreach (var l in All)
            if (string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>
    /// The language a locale name asks for ("de_DE.UTF-8", "pt-BR", "uk"): the listed one with
    /// the same language and region, else the first with the same language; null for "C", "POSIX"
    /// and anything unlisted.
    /// </summary>
    public static GameLanguage? ForLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return null;
        var name = locale.Trim();
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        name = name.Replace('_', '-');
        if (name.Length == 0 || name is "C" or "POSIX") return null;
        var language = name.Split('-')[0];
        if (WithCode(name) is { } exact) return exact;
        foreach (var l in All)
            if (string.Equals(l.Code.Split('-')[0], language, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>
    /// The user-interface language of a Linux or other Unix session, the way gettext reads it:
    /// LC_ALL, LC_MESSAGES and LANG, the first one set naming the locale, and LANGUAGE (a list:
    /// the first listed language we speak wins) ahead of it unless that locale is C or POSIX.
    /// </summary>
    public static GameLanguage? FromEnvironment(Func<string, string?> env)
    {
        string? locale = null;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrEmpty(v)) { locale = v; break; }
        }
        bool plainC = locale is null || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);
        var list = env("LANGUAGE");
        if (!string.IsNullOrEmpty(list) && !plainC)
        {
            foreach (var part in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (ForLocale(part) is { } l) return l;
        }
        return ForLocale(locale);
    }

    /// <summary>The language of the stored choice, else of the system, else English; put in force.</summary>
    public static GameLanguage Start(PicturePuzzle.Engine.SettingsStore? store)
    {
        var stored = store != null && store.HasKey(Key) ? WithCode(store.GetString(Key, "")) : null;
        Current = stored ?? System ?? English;
        return Current;
    }

    /// <summary>Puts a language in force and stores the choice.</summary>
    public static void Choose(GameLanguage language)
    {
        Current = language;
        Prefs.SetString(Key, language.Code);
    }
}
