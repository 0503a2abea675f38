/*
 * Reports ad steps and level progress to analytics by two routes. An ad step enters LogSender as
 * an AdmobEvents value, passes a range check, gets its name from the EventName switch and goes to
 * LogGAEvent, which logs and sends it. The three level methods bypass that route: each builds a
 * name from the game mode and level number, then calls the log and analytics itself. The methods
 * are static and the class keeps no state of its own, so callers need no instance. The ad event
 * names are literals, so renaming an enum member leaves the reported name unchanged.
 */
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// Turns the ad package's steps into analytics events with fixed names, and writes each one to
/// the log as well (through the log gate, so only the events survive when logging is off).
/// </summary>
public sealed class Admob_LogHelper : Component
{
    /// <summary>
    /// Sends at most one event per call and returns nothing, so a caller cannot tell a dropped
    /// value from a sent one. AdmobEvents.Initialized, provided its number is in range, becomes
    /// "AdmobInitialized" and is then logged and sent by LogGAEvent.
    /// </summary>
    public static void LogSender(AdmobEvents Log)
    {
        // The check works on the number because a C# enum variable can hold a value that no member
        // has. Both ends are inclusive: 0 and 93 go on, while -1 and 94 are dropped without even a
        // log line. A member numbered 94 or higher needs this bound raised as well as its own arm
        // in EventName before it can be sent.
        if ((int)Log < 0 || (int)Log > 93) return;
        var name = EventName(Log);
        // Passing the range check does not promise a name. EventName gives null for a value
        // without an arm, and such a value ends here with neither a log line nor an event.
        if (name != null) LogGAEvent(name);
    }

    /// <summary>The analytics name a member is sent as, or null for the reward members, which are never sent.</summary>
    public static string? EventName(AdmobEvents e) => e switch
    {
        AdmobEvents.Initializing => "AdmobInitializing",
        AdmobEvents.Initialized => "AdmobInitialized",
        AdmobEvents.LoadInterstitial_High_Ecpm => "Admob_iAd_LoadRequest_H_Ecpm",
        AdmobEvents.LoadInterstitial_Medium_Ecpm => "Admob_iAd_LoadRequest_M_Ecpm",
        AdmobEvents.LoadIntersitiatial_Low_Ecpm => "Admob_iAd_LoadRequest_L_Ecpm",
        AdmobEvents.ShowInterstitial_High_Ecpm => "Admob_iAd_ShowCall_H_Ecpm",
        AdmobEvents.ShowInterstitial_Medium_Ecpm => "Admob_iAd_ShowCall_M_Ecpm",
        AdmobEvents.ShowIntersititial_Low_Ecpm => "Admob_iAd_ShowCall_L_Ecpm",
        AdmobEvents.Interstitial_WillDisplay_High_Ecpm => "Admob_iAd_WillDisplay_H_Ecpm",
        AdmobEvents.Interstitial_WillDisplay_Medium_Ecpm => "Admob_iAd_WillDisplay_M_Ecpm",
        AdmobEvents.Interstitial_WillDisplay_Low_Ecpm => "Admob_iAd_WillDisplay_L_Ecpm",
        AdmobEvents.Interstitial_Displayed_High_Ecpm => "Admob_iAd_Displayed_H_Ecpm",
        AdmobEvents.Interstilial_Displayed_Medium_Ecpm => "Admob_iAd_Displayed_M_Ecpm",
        AdmobEvents.Interstital_Displayed_Low_Ecpm => "Admob_iAd_Displayed_L_Ecpm",
        AdmobEvents.Interstitial_NoInventory_High_Ecpm => "Admob_iAd_NoInventery_H_Ecpm",
        AdmobEvents.Interstilial_NoInventory_Medium_Ecpm => "Admob_iAd_NoInventery_M_Ecpm",
        AdmobEvents.Interstitial_NoInventory_Low_Ecpm => "Admob_iAd_NoInventery_L_Ecpm",
        AdmobEvents.Interstitial_Closed_High_Ecpm => "Admob_iAd_Closed_H_Ecpm",
        AdmobEvents.Interstitial_Closed_Medium_Ecpm => "Admob_iAd_Closed_M_Ecpm",
        AdmobEvents.Interstitial_Closed_Low_Ecpm => "Admob_iAd_Closed_L_Ecpm",
        AdmobEvents.Interstitial_Loaded_High_Ecpm => "Admob_iAd_Loaded_H_Ecpm",
        AdmobEvents.Interstitial_Loaded_Medium_Ecpm => "Admob_iAd_Loaded_M_Ecpm",
        AdmobEvents.Interstitial_Loaded_Low_Ecpm => "Admob_iAd_Loaded_L_Ecpm",
        AdmobEvents.SmallBanner_Load_HighEcpm => "Admob_AB_LoadRequest_H_Ecpm",
        AdmobEvents.SmallBanner_Load_MediumEcpm => "Admob_AB_LoadRequest_M_Ecpm",
        AdmobEvents.SmallBanner_Load_LowEcpm => "Admob_AB_LoadRequest_L_Ecpm",
        AdmobEvents.SmallBanner_Show_HighEcpm => "Admob_AB_ShowCall_H_Ecpm",
        AdmobEvents.SmallBanner_Show_MediumEcpm => "Admob_AB_ShowCall_M_Ecpm",
        AdmobEvents.SmallBanner_Show_LowEcpm => "Admob_AB_ShowCall_L_Ecpm",
        AdmobEvents.SmallBanner_Loaded_HighEcpm => "Admob_AB_Loaded_H_Ecpm",
        AdmobEvents.SmallBannner_Loaded_MediumEcpm => "Admob_AB_Loaded_M_Ecpm",
        AdmobEvents.SmallBanner_Loaded_LowEcpm => "Admob_AB_Loaded_L_Ecpm",
        AdmobEvents.SmallBanner_Displayed_HighEcpm => "Admob_AB_Displayed_H_Ecpm",
        AdmobEvents.SmallBanner_Displayed_MediumEcpm => "Admob_AB_Displayed_M_Ecpm",
        AdmobEvents.SmallBanner_Displayed_LowEcpm => "Admob_AB_Displayed_L_Ecpm",
        AdmobEvents.SmallBanner_NoInventory_HighEcpm => "Admob_AB_NoInventory_H_Ecpm",
        AdmobEvents.SmallBanner_NoInventory_MediumEcpm => "Admob_AB_NoInventory_M_Ecpm",
        AdmobEvents.SmallBanner_NoInventory_LowEcpm => "Admob_AB_NoInventory_L_Ecpm",
        AdmobEvents.MediumBanner_Load_HighEcpm => "Admob_MB_LoadRequest_H_Ecpm",
        AdmobEvents.MediumBanner_Load_MediumEcpm => "Admob_MB_LoadRequest_M_Ecpm",
        AdmobEvents.MediumBanner_Load_LowEcpm => "Admob_MB_LoadRequest_L_Ecpm",
        AdmobEvents.MediumBanner_Show_HighEcpm => "Admob_MB_ShowCall_H_Ecpm",
        AdmobEvents.MediumBanner_Show_MediumEcpm => "Admob_MB_ShowCall_M_Ecpm",
        AdmobEvents.MediumBanner_Show_LowEcpm => "Admob_MB_ShowCall_L_Ecpm",
        AdmobEvents.MediumBanner_Loaded_HighEcpm => "Admob_MB_Loaded_H_Ecpm",
        AdmobEvents.MediumBanner_Loaded_MediumEcpm => "Admob_MB_Loaded_M_Ecpm",
        AdmobEvents.MediumBanner_Loaded_LowEcpm => "Admob_MB_Loaded_L_Ecpm",
        AdmobEvents.MediumBanner_Displayed_HighEcpm => "Admob_MB_Displayed_H_Ecpm",
        AdmobEvents.MediumBanner_Displayed_MediumEcpm => "Admob_MB_Displayed_M_Ecpm",
        AdmobEvents.MediumBanner_Displayed_LowEcpm => "Admob_MB_Displayed_L_Ecpm",
        AdmobEvents.MediumBanner_NoInventory_HighEcpm => "Admob_MB_NoInventory_H_Ecpm",
        AdmobEvents.MediumBanner_NoInventory_MediumEcpm => "Admob_MB_NoInventory_M_Ecpm",
        AdmobEvents.MediumBanner_NoInventory_LowEcpm => "Admob_MB_NoInventory_L_Ecpm",
        AdmobEvents.LoadRewardedVideo_High_Ecpm => "Admob_rAd_LoadRequest_H_Ecpm",
        AdmobEvents.LoadRewardedVideo_Medium_Ecpm => "Admob_rAd_LoadRequest_M_Ecpm",
        AdmobEvents.LoadRewardedVideo_Low_Ecpm => "Admob_rAd_LoadRequest_L_Ecpm",
        AdmobEvents.ShowRewardedVideo_High_Ecpm => "Admob_rAd_ShowCall_H_Ecpm",
        AdmobEvents.ShowRewardedVideo_Medium_Ecpm => "Admob_rAd_ShowCall_M_Ecpm",
        AdmobEvents.ShowRewardedVideo_Low_Ecpm => "Admob_rAd_ShowCall_L_Ecpm",
        AdmobEvents.RewardedVideo_WillDisplay_High_Ecpm => "Admob_rAd_WillDisplay_H_Ecpm",
        AdmobEvents.RewardedVideo_WillDisplay_Medium_Ecpm => "Admob_rAd_WillDisplay_M_Ecpm",
        AdmobEvents.RewardedVideo_WillDisplay_Low_Ecpm => "Admob_rAd_WillDisplay_L_Ecpm",
        AdmobEvents.RewardedVideo_Displayed_High_Ecpm => "Admob_rAd_Displayed_H_Ecpm",
        AdmobEvents.RewardedVideo_Displayed_Medium_Ecpm => "Admob_rAd_Displayed_M_Ecpm",
        AdmobEvents.RewardedVideo_Displayed_Low_Ecpm => "Admob_rAd_Displayed_L_Ecpm",
        AdmobEvents.RewardedVideo_NoInventory_High_Ecpm => "Admob_rAd_NoInventery_H_Ecpm",
        AdmobEvents.RewardedVideo_NoInventory_Medium_Ecpm => "Admob_rAd_NoInventery_M_Ecpm",
        AdmobEvents.RewardedVideo_NoInventory_Low_Ecpm => "Admob_rAd_NoInventery_L_Ecpm",
        AdmobEvents.RewardedVideo_Closed_High_Ecpm => "Admob_rAd_Closed_H_Ecpm",
        AdmobEvents.RewardedVideo_Closed_Medium_Ecpm => "Admob_rAd_Closed_M_Ecpm",
        AdmobEvents.RewardedVideo_Closed_Low_Ecpm => "Admob_rAd_Closed_L_Ecpm",
        AdmobEvents.RewardedVideo_Loaded_High_Ecpm => "Admob_rAd_Loaded_H_Ecpm",
        AdmobEvents.RewardedVideo_Loaded_Medium_Ecpm => "Admob_rAd_Loaded_M_Ecpm",
        AdmobEvents.RewardedVideo_Loaded_Low_Ecpm => "Admob_rAd_Loaded_L_Ecpm",
        AdmobEvents.LoadRewardedInterstitialAd_H_ECPM => "Admob_riAd_LoadRequest_H_Ecpm",
        AdmobEvents.LoadRewardedInterstitialAd_M_ECPM => "Admob_riAd_LoadRequest_M_Ecpm",
        AdmobEvents.LoadRewardedInterstitialAd_L_ECPM => "Admob_riAd_LoadRequest_L_Ecpm",
        AdmobEvents.ShowRewardedInterstitialAd_H_ECPM => "Admob_riAd_ShowCall_H_Ecpm",
        AdmobEvents.ShowRewardedInterstitialAd_M_ECPM => "Admob_riAd_ShowCall_M_Ecpm",
        AdmobEvents.ShowRewardedInterstitialAd_L_ECPM => "Admob_riAd_ShowCall_L_Ecpm",
        AdmobEvents.RewardedInterstitialNoInventory_H_ECPM => "Admob_riAd_NoInventery_H_Ecpm",
        AdmobEvents.RewardedInterstitialNoInventory_M_ECPM => "Admob_riAd_NoInventery_M_Ecpm",
        AdmobEvents.RewardedInterstitialNoInventory_L_ECPM => "Admob_riAd_NoInventery_L_Ecpm",
        AdmobEvents.RewardedInterstitialAdDisplayed_H_ECPM => "Admob_riAd_Displayed_H_Ecpm",
        AdmobEvents.RewardedInterstitialAdClosed_H_ECPM => "Admob_riAd_Closed_H_Ecpm",
        AdmobEvents.RewardedInterstitialAdDisplayed_M_ECPM => "Admob_riAd_Displayed_M_Ecpm",
        AdmobEvents.RewardedInterstitialAdClosed_M_ECPM => "Admob_riAd_Closed_M_Ecpm",
        AdmobEvents.RewardedInterstitialAdDisplayed_L_ECPM => "Admob_riAd_Displayed_L_Ecpm",
        AdmobEvents.RewardedInterstitialAdClosed_L_ECPM => "Admob_riAd_Closed_L_Ecpm",
        _ => null,
    };

    /// <summary>
    /// Takes any text and passes it on unchecked, so a caller can also report a name that EventName
    /// does not list.
    /// </summary>
    public static void LogGAEvent(string log)
    {
        // The prefix belongs to the log alone: "AdmobInitialized" is logged as "Qorv >>
        // AdmobInitialized" but reaches analytics exactly as given.
        Logging.Log("Qorv >> " + log);
        AdPlatform.Analytics.LogEvent(log);
    }

    /// <summary>
    /// Both arguments become part of the name, so "Puzzle" and 7 give the event
    /// "LevelStarted_Puzzle_Level_7". The mode goes in as it stands, so a change of case or
    /// spelling starts a separate event. Neither argument is checked; a null mode joins as nothing
    /// and gives "LevelStarted__Level_7".
    /// </summary>
    public static void MissionOrLevelStartedEventLog(string GameMode, int LevelNumber)
    {
        // The invariant culture keeps the text the same under every device language, including the
        // minus sign of a negative number. Nothing is padded or grouped: 7 stays "7" and 1200
        // stays "1200".
        var n = LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Logging.Log("Qorv >> LevelStarted_" + GameMode + "_Level_" + n);
        // The name is put together a second time here, not shared with the log line, so an edit to
        // one string has to be repeated in the other to keep them alike.
        AdPlatform.Analytics.LogEvent("LevelStarted_" + GameMode + "_Level_" + n);
    }

    /// <summary>
    /// Nothing remembers earlier failures, so failing the same level three times sends the same
    /// event three times.
    /// </summary>
    public static void MissionOrLevelFailEventLog(string GameMode, int LevelNumber)
    {
        var n = LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The log text differs from the event: "Puzzle" and 7 are logged with
        // "LevelFail_Puzzle_Level_Number_7" but sent as "LevelFail_Puzzle_Level_7". Search the log
        // for the longer form.
        Logging.Log("Qorv >> LevelFail_" + GameMode + "_Level_Number_" + n);
        AdPlatform.Analytics.LogEvent("LevelFail_" + GameMode + "_Level_" + n);
    }

    /// <summary>
    /// Does not check that the level was reported as started. Callers must pass the same mode text
    /// and number to both methods if starts and completions are to be matched by name.
    /// </summary>
    public static void MissionOrLevelCompletedEventLog(string GameMode, int LevelNumber)
    {
        var n = LevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Logging.Log("Qorv >> LevelComplete_" + GameMode + "_Level_" + n);
        // Analytics knows the event only by this text, so changing it makes later completions
        // arrive under a new name.
        AdPlatform.Analytics.LogEvent("LevelComplete_" + GameMode + "_Level_" + n);
    }
}
