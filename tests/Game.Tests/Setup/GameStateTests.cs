/*
 * Uses reflection to compare the game assembly's mutable statics before a game, during it and
 * after shutdown, so a static that keeps its value is reported by name. A second test installs
 * services twice and checks that the later set leaves nothing of the earlier one. Both begin with
 * GameState.Reset, because statics outlive a single test in the same process.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;
using PicturePuzzle.Game.Tests.AdPackage;
using PicturePuzzle.Sdk.Desktop;

namespace PicturePuzzle.Game.Tests.Setup;

/// <summary>What the game is given from outside goes in at one place, and a world's shutdown takes every static of the game back.</summary>
public class GameStateTests
{
    /// <summary>Content made once per process, which holds no game state (see <see cref="GameState"/>).</summary>
    private static readonly string[] ProcessCaches = ["s_texts", "s_started", "s_faultsReported", "t_scrapMark"];

    /// <summary>
    /// Reads the assembly itself, so a new static is covered without being listed here. Readonly
    /// fields and constants are left out, as are generic type definitions, whose statics have no
    /// value until the type arguments are known. The compiler-generated check looks at the type and
    /// not the field, so closure classes drop out while the backing fields of static
    /// auto-properties stay in.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics() =>
        typeof(GameState).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && !ProcessCaches.Contains(f.Name));

    /// <summary>
    /// Maps the full type name plus field name to the current value. Objects are held by reference,
    /// so unless a type defines its own equality, a later comparison asks whether the field still
    /// holds the same object.
    /// </summary>
    private static Dictionary<string, object?> Snapshot() =>
        MutableStatics().ToDictionary(f => f.DeclaringType!.FullName + "." + f.Name, f => f.GetValue(null));

    [Fact]
    public void After_a_whole_game_with_every_service_installed_shutting_the_world_down_leaves_every_static_as_a_fresh_start()
    {
        GameState.Reset();
        var fresh = Snapshot();
        // Guards the reflection filter: if it matched next to nothing, the final comparison would
        // pass without proving anything.
        Assert.True(fresh.Count > 40, $"only {fresh.Count} statics found");

        var consent = new ScriptedConsent();
        var host = GameHost.Create();
        var networks = DesktopAdNetworks.Create(host.World, NetworkProfile.Parse("""{ "defaults": { "latency": 0.05, "closeDelay": 1 } }"""), null,
            delivery: AnswerDelivery.NextFrame);
        (networks.Services with
        {
            Consent = consent,
            RemoteBase = "http://127.0.0.1:9/elsewhere",
            DeveloperPanel = true,
            SystemLanguage = PicturePuzzle.Game.Languages.WithCode("uk"),
        }).Install();
        // These checks show that the services really went in, so finding them gone after shutdown
        // means something.
        Assert.Same(consent, ConsentPlatform.Sdk);
        Assert.Same(networks.Primary, AdPlatform.Primary);
        Assert.Same(networks.Secondary, AdPlatform.Secondary);
        // The base was given without a closing slash and comes back with one.
        Assert.Equal("http://127.0.0.1:9/elsewhere/", RemoteAddresses.Base);
        Assert.True(AdsKit.DeveloperPanel);
        Assert.Equal("uk", PicturePuzzle.Game.Languages.System?.Code);

        host.LoadScene(GameSetup.StartScene);
        host.RunFor(1.5f);
        host.LoadScene(GameSetup.MenuScene);
        host.RunFor(1f);
        GrownUpsCorner.Instance!.Open();
        host.RunFrames(2);
        host.LoadScene(GameSetup.GameplayScene);
        host.RunFor(2f);
        var played = Snapshot();
        Assert.NotNull(GamePlay.Instance);
        Assert.NotEqual(AdsLoadingStatus.NotLoaded, AdsHandler.iAdStatus);
        // At least 16 statics must differ in mid-game, otherwise an unchanged result at the end
        // would be no evidence of a cleanup.
        Assert.True(fresh.Count(kv => !Equals(kv.Value, played[kv.Key])) > 15, "the game changed too few statics for this to show anything");

        host.Dispose();
        networks.Dispose();
        var after = Snapshot();
        // Each leftover is listed with the value it still has, which names the field to reset.
        var left = fresh.Where(kv => !Equals(kv.Value, after[kv.Key])).Select(kv => $"{kv.Key} = {after[kv.Key]}").ToArray();
        Assert.True(left.Length == 0, "left behind: " + string.Join(", ", left));
    }

    [Fact]
    public void Installing_replaces_everything_so_a_service_left_out_is_the_quiet_default()
    {
        GameState.Reset();
        using var host = GameHost.Create();
        new GameServices { Consent = new ScriptedConsent(), Analytics = new RecordingAnalytics(), RemoteBase = "http://127.0.0.1:9/", DeveloperPanel = true }.Install();
        // Only the primary ads are given this time, so consent, analytics, remote base and
        // developer panel must all fall back from the values set just above.
        new GameServices { PrimaryAds = new BannerNetworkDouble(host.World) }.Install();
        Assert.Null(ConsentPlatform.Sdk);
        Assert.IsType<BannerNetworkDouble>(AdPlatform.Primary);
        Assert.Same(SilentSecondaryAdSdk.Instance, AdPlatform.Secondary);
        Assert.Same(SilentAnalytics.Instance, AdPlatform.Analytics);
        Assert.Equal(GameInfo.RemoteBase.TrimEnd('/') + "/", RemoteAddresses.Base);
        Assert.False(AdsKit.DeveloperPanel);
        Assert.Null(PicturePuzzle.Game.Languages.System);
    }
}
