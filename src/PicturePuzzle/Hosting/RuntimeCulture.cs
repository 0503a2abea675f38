using System.Globalization;

namespace PicturePuzzle.Hosting;

/// <summary>
/// The culture the runtime formats with and writes its own messages in, settled before anything
/// reads it. On Linux and other Unix systems the runtime takes it from the locale variables
/// (LC_ALL, LC_MESSAGES, LANG, the first one set), and a value it cannot make a culture of
/// ("dé_DÉ.UTF-8", "ü", "%s%n_DE") ends the process: the failure's own message is looked up in the
/// culture being made, which fails again, without end. Here such a value gives the invariant
/// culture, and a plain one the culture it names, as the runtime would have taken it.
/// </summary>
internal static class RuntimeCulture
{
    /// <summary>The locale variables in the order the runtime reads them.</summary>
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Puts the culture of the locale variables in force, or the invariant one for a value that names none.</summary>
    public static void Settle(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // First, so a culture that cannot be made below has its message looked up here, not in itself.
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        var culture = CultureInfo.InvariantCulture;
        string? locale = null;
        foreach (var name in Variables)
        {
            locale = env(name);
            if (!string.IsNullOrEmpty(locale)) break;
        }
        if (NameFor(locale) is string cultureName)
        {
            try
            {
                culture = CultureInfo.GetCultureInfo(cultureName);
            }
            catch (CultureNotFoundException)
            {
                // A well-formed name no culture data knows: formatting stays invariant.
            }
        }
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }

    /// <summary>
    /// The culture name a locale value gives ("de_DE.UTF-8@euro" is "de-DE"), or null for none:
    /// unset, C or POSIX, or anything but a language of two to eight ASCII letters followed by
    /// parts of ASCII letters and digits.
    /// </summary>
    public static string? NameFor(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        int cut = locale.IndexOfAny(['.', '@']);
        var name = (cut >= 0 ? locale[..cut] : locale).Replace('_', '-');
        if (name is "C" or "POSIX") return null;
        var parts = name.Split('-');
        if (parts[0].Length is < 2 or > 8 || !parts[0].All(char.IsAsciiLetter)) return null;
        foreach (var part in parts.Skip(1))
            if (part.Length is < 1 or > 8 || !part.All(char.IsAsciiLetterOrDigit)) return null;
        return name;
    }
}
