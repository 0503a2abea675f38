using System.Globalization;
using System.Runtime.CompilerServices;

namespace PicturePuzzle.Engine.Tests;

/// <summary>
/// These tests run under a culture whose numbers differ from the invariant ones (ar-SA; another can
/// be chosen with PICTUREPUZZLE_TEST_CULTURE), so a number written with the machine's culture
/// into a log line, a label, a stored value or the state file shows up as a failure.
/// </summary>
internal static class TestCulture
{
    public const string Default = "ar-SA";

    [ModuleInitializer]
    internal static void Apply()
    {
        var name = Environment.GetEnvironmentVariable("PICTUREPUZZLE_TEST_CULTURE");
        var culture = CultureInfo.GetCultureInfo(string.IsNullOrWhiteSpace(name) ? Default : name);
        CultureInfo.DefaultThreadCurrentCulture = culture;
        CultureInfo.DefaultThreadCurrentUICulture = culture;
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = culture;
    }
}
