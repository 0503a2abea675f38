using PicturePuzzle.Engine;
using PicturePuzzle.Game.Scenes;

namespace PicturePuzzle.Game;

/// <summary>
/// What the game is given from outside: the consent SDK, the two ad networks, the analytics sink,
/// the remote base address, the developers' panel switch and the system's language. The host
/// fills one in and installs it before the first scene; whatever it leaves out is the quiet
/// default (no consent SDK, networks that never answer, events dropped, the build's own remote
/// base, no panel, no system language).
/// </summary>
public sealed record GameServices
{
    public IConsentSdk? Consent { get; init; }
    public IPrimaryAdSdk? PrimaryAds { get; init; }
    public ISecondaryAdSdk? SecondaryAds { get; init; }
    public IAnalyticsSdk? Analytics { get; init; }
    /// <summary>The base of every remote address (the executable's --remote-base); null for the build's own.</summary>
    public string? RemoteBase { get; init; }
    /// <summary>The ad package's panel of test buttons (the executable's --ad-test-panel).</summary>
    public bool DeveloperPanel { get; init; }
    /// <summary>The system's user-interface language as the host read it; null for none (English).</summary>
    public GameLanguage? SystemLanguage { get; init; }

    /// <summary>Hands all of it to the game at once, replacing whatever was installed before.</summary>
    public void Install()
    {
        AdPlatform.Install(PrimaryAds, SecondaryAds, Analytics);
        ConsentPlatform.Sdk = Consent;
        RemoteAddresses.Base = RemoteBase ?? GameInfo.RemoteBase;
        AdsKit.DeveloperPanel = DeveloperPanel;
        Languages.System = SystemLanguage;
    }
}

/// <summary>
/// The game's process-wide state, put back to what a fresh process starts with. Every class that
/// keeps a static writes its own reset beside it; this list gathers them. A world the game was
/// set up in runs it when it shuts down (<see cref="GameSetup.Install"/>), so the next world never
/// meets a component, a callback or a flag of the last one. Left as they are: the content made
/// once per process from the level files and by synthesis (level templates, sounds, the clock's
/// texts, the warm-up that makes them, the one-time report of faulty level files), which holds
/// no game state, and the web client, which holds none either.
/// </summary>
public static class GameState
{
    public static void Reset()
    {
        // what the host installed
        new GameServices().Install();
        GrownUpsCorner.ResetStatics();
        Links.ResetStatics();
        Languages.ResetStatics();
        // the ad package
        AdsHandler.ResetStatuses();
        QorvAdmobAdsManager.ResetStatics();
        LoadingAds.ResetStatics();
        Ads.ResetStatics();
        AdsCallingFn.ResetStatics();
        appOpenManager.ResetStatics();
        cpManager.ResetStatics();
        // the scenes' single components
        SoundMusic.ResetStatics();
        loading.ResetStatics();
        UIAnimations.ResetStatics();
        Coins.ResetStatics();
        CounterText.ResetStatics();
        GrownUpsGate.ResetStatics();
        GrownUpsKit.ResetStatics();
        PlayHelp.ResetStatics();
        correctPieceSlot.ResetStatics();
        LevelHandler.ResetStatics();
        GamePlay.ResetStatics();
        GameTimer.ResetStatics();
        cccc.ResetStatics();
    }
}
