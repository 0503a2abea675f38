/*
 * Pins the names that Admob_LogHelper sends to analytics and the lines it writes to the log. Table
 * lists the AdmobEvents values with their expected names, and Members feeds it to a theory that
 * sends each one through LogSender. The remaining tests cover values outside the enumeration, the
 * level events, and the switch that silences log lines. Analytics is installed through the static
 * AdPlatform, so each test puts in its own RecordingAnalytics and reinstalls without it in a
 * finally block.
 */
namespace PicturePuzzle.Game.Tests.AdPackage;

public class AnalyticsEventTests
{
    /// <summary>
    /// MemberData needs a public member with typed rows, so this copies the private table into
    /// TheoryData. Each row becomes a test case of its own, and a failure points to one enumeration
    /// member.
    /// </summary>
    public static TheoryData<int, string, string?> Members()
    {
        var d = new TheoryData<int, string, string?>();
        foreach (var (v, m, n) in Table) d.Add(v, m, n);
        return d;
    }

    /// <summary>
    /// Each row holds the numeric value, the member's name and the event name sent, or null where
    /// nothing is sent. Names are compared exactly and their spelling varies, such as "NoInventery"
    /// for iAd and "NoInventory" for AB, so evening them out here makes the test fail. Up to 85 the
    /// rows run in threes, high, medium and low; from 86 they are grouped by tier instead, with
    /// displayed, closed and reward for H, then M, then L.
    /// </summary>
    private static readonly (int, string, string?)[] Table =
    [
        (0, "Initializing", "AdmobInitializing"),
        (1, "Initialized", "AdmobInitialized"),
        (2, "LoadInterstitial_High_Ecpm", "Admob_iAd_LoadRequest_H_Ecpm"),
        (3, "LoadInterstitial_Medium_Ecpm", "Admob_iAd_LoadRequest_M_Ecpm"),
        (4, "LoadIntersitiatial_Low_Ecpm", "Admob_iAd_LoadRequest_L_Ecpm"),
        (5, "ShowInterstitial_High_Ecpm", "Admob_iAd_ShowCall_H_Ecpm"),
        (6, "ShowInterstitial_Medium_Ecpm", "Admob_iAd_ShowCall_M_Ecpm"),
        (7, "ShowIntersititial_Low_Ecpm", "Admob_iAd_ShowCall_L_Ecpm"),
        (8, "Interstitial_WillDisplay_High_Ecpm", "Admob_iAd_WillDisplay_H_Ecpm"),
        (9, "Interstitial_WillDisplay_Medium_Ecpm", "Admob_iAd_WillDisplay_M_Ecpm"),
        (10, "Interstitial_WillDisplay_Low_Ecpm", "Admob_iAd_WillDisplay_L_Ecpm"),
        (11, "Interstitial_Displayed_High_Ecpm", "Admob_iAd_Displayed_H_Ecpm"),
        (12, "Interstilial_Displayed_Medium_Ecpm", "Admob_iAd_Displayed_M_Ecpm"),
        (13, "Interstital_Displayed_Low_Ecpm", "Admob_iAd_Displayed_L_Ecpm"),
        (14, "Interstitial_NoInventory_High_Ecpm", "Admob_iAd_NoInventery_H_Ecpm"),
        (15, "Interstilial_NoInventory_Medium_Ecpm", "Admob_iAd_NoInventery_M_Ecpm"),
        (16, "Interstitial_NoInventory_Low_Ecpm", "Admob_iAd_NoInventery_L_Ecpm"),
        (17, "Interstitial_Closed_High_Ecpm", "Admob_iAd_Closed_H_Ecpm"),
        (18, "Interstitial_Closed_Medium_Ecpm", "Admob_iAd_Closed_M_Ecpm"),
        (19, "Interstitial_Closed_Low_Ecpm", "Admob_iAd_Closed_L_Ecpm"),
        (20, "Interstitial_Loaded_High_Ecpm", "Admob_iAd_Loaded_H_Ecpm"),
        (21, "Interstitial_Loaded_Medium_Ecpm", "Admob_iAd_Loaded_M_Ecpm"),
        (22, "Interstitial_Loaded_Low_Ecpm", "Admob_iAd_Loaded_L_Ecpm"),
        (23, "SmallBanner_Load_HighEcpm", "Admob_AB_LoadRequest_H_Ecpm"),
        (24, "SmallBanner_Load_MediumEcpm", "Admob_AB_LoadRequest_M_Ecpm"),
        (25, "SmallBanner_Load_LowEcpm", "Admob_AB_LoadRequest_L_Ecpm"),
        (26, "SmallBanner_Show_HighEcpm", "Admob_AB_ShowCall_H_Ecpm"),
        (27, "SmallBanner_Show_MediumEcpm", "Admob_AB_ShowCall_M_Ecpm"),
        (28, "SmallBanner_Show_LowEcpm", "Admob_AB_ShowCall_L_Ecpm"),
        (29, "SmallBanner_Loaded_HighEcpm", "Admob_AB_Loaded_H_Ecpm"),
        (30, "SmallBannner_Loaded_MediumEcpm", "Admob_AB_Loaded_M_Ecpm"),
        (31, "SmallBanner_Loaded_LowEcpm", "Admob_AB_Loaded_L_Ecpm"),
        (32, "SmallBanner_Displayed_HighEcpm", "Admob_AB_Displayed_H_Ecpm"),
        (33, "SmallBanner_Displayed_MediumEcpm", "Admob_AB_Displayed_M_Ecpm"),
        (34, "SmallBanner_Displayed_LowEcpm", "Admob_AB_Displayed_L_Ecpm"),
        (35, "SmallBanner_NoInventory_HighEcpm", "Admob_AB_NoInventory_H_Ecpm"),
        (36, "SmallBanner_NoInventory_MediumEcpm", "Admob_AB_NoInventory_M_Ecpm"),
        (37, "SmallBanner_NoInventory_LowEcpm", "Admob_AB_NoInventory_L_Ecpm"),
        (38, "MediumBanner_Load_HighEcpm", "Admob_MB_LoadRequest_H_Ecpm"),
        (39, "MediumBanner_Load_MediumEcpm", "Admob_MB_LoadRequest_M_Ecpm"),
        (40, "MediumBanner_Load_LowEcpm", "Admob_MB_LoadRequest_L_Ecpm"),
        (41, "MediumBanner_Show_HighEcpm", "Admob_MB_ShowCall_H_Ecpm"),
        (42, "MediumBanner_Show_MediumEcpm", "Admob_MB_ShowCall_M_Ecpm"),
        (43, "MediumBanner_Show_LowEcpm", "Admob_MB_ShowCall_L_Ecpm"),
        (44, "MediumBanner_Loaded_HighEcpm", "Admob_MB_Loaded_H_Ecpm"),
        (45, "MediumBanner_Loaded_MediumEcpm", "Admob_MB_Loaded_M_Ecpm"),
        (46, "MediumBanner_Loaded_LowEcpm", "Admob_MB_Loaded_L_Ecpm"),
        (47, "MediumBanner_Displayed_HighEcpm", "Admob_MB_Displayed_H_Ecpm"),
        (48, "MediumBanner_Displayed_MediumEcpm", "Admob_MB_Displayed_M_Ecpm"),
        (49, "MediumBanner_Displayed_LowEcpm", "Admob_MB_Displayed_L_Ecpm"),
        (50, "MediumBanner_NoInventory_HighEcpm", "Admob_MB_NoInventory_H_Ecpm"),
        (51, "MediumBanner_NoInventory_MediumEcpm", "Admob_MB_NoInventory_M_Ecpm"),
        (52, "MediumBanner_NoInventory_LowEcpm", "Admob_MB_NoInventory_L_Ecpm"),
        (53, "LoadRewardedVideo_High_Ecpm", "Admob_rAd_LoadRequest_H_Ecpm"),
        (54, "LoadRewardedVideo_Medium_Ecpm", "Admob_rAd_LoadRequest_M_Ecpm"),
        (55, "LoadRewardedVideo_Low_Ecpm", "Admob_rAd_LoadRequest_L_Ecpm"),
        (56, "ShowRewardedVideo_High_Ecpm", "Admob_rAd_ShowCall_H_Ecpm"),
        (57, "ShowRewardedVideo_Medium_Ecpm", "Admob_rAd_ShowCall_M_Ecpm"),
        (58, "ShowRewardedVideo_Low_Ecpm", "Admob_rAd_ShowCall_L_Ecpm"),
        (59, "RewardedVideo_WillDisplay_High_Ecpm", "Admob_rAd_WillDisplay_H_Ecpm"),
        (60, "RewardedVideo_WillDisplay_Medium_Ecpm", "Admob_rAd_WillDisplay_M_Ecpm"),
        (61, "RewardedVideo_WillDisplay_Low_Ecpm", "Admob_rAd_WillDisplay_L_Ecpm"),
        (62, "RewardedVideo_Displayed_High_Ecpm", "Admob_rAd_Displayed_H_Ecpm"),
        (63, "RewardedVideo_Displayed_Medium_Ecpm", "Admob_rAd_Displayed_M_Ecpm"),
        (64, "RewardedVideo_Displayed_Low_Ecpm", "Admob_rAd_Displayed_L_Ecpm"),
        (65, "RewardedVideo_NoInventory_High_Ecpm", "Admob_rAd_NoInventery_H_Ecpm"),
        (66, "RewardedVideo_NoInventory_Medium_Ecpm", "Admob_rAd_NoInventery_M_Ecpm"),
        (67, "RewardedVideo_NoInventory_Low_Ecpm", "Admob_rAd_NoInventery_L_Ecpm"),
        (68, "RewardedVideo_Closed_High_Ecpm", "Admob_rAd_Closed_H_Ecpm"),
        (69, "RewardedVideo_Closed_Medium_Ecpm", "Admob_rAd_Closed_M_Ecpm"),
        (70, "RewardedVideo_Closed_Low_Ecpm", "Admob_rAd_Closed_L_Ecpm"),
        (71, "RewardedVideo_Loaded_High_Ecpm", "Admob_rAd_Loaded_H_Ecpm"),
        (72, "RewardedVideo_Loaded_Medium_Ecpm", "Admob_rAd_Loaded_M_Ecpm"),
        (73, "RewardedVideo_Loaded_Low_Ecpm", "Admob_rAd_Loaded_L_Ecpm"),
        (74, "RewardedAdReward_H_ECPM", null),
        (75, "RewardedAdReward_M_ECPM", null),
        (76, "RewardedAdReward_L_ECPM", null),
        (77, "LoadRewardedInterstitialAd_H_ECPM", "Admob_riAd_LoadRequest_H_Ecpm"),
        (78, "LoadRewardedInterstitialAd_M_ECPM", "Admob_riAd_LoadRequest_M_Ecpm"),
        (79, "LoadRewardedInterstitialAd_L_ECPM", "Admob_riAd_LoadRequest_L_Ecpm"),
        (80, "ShowRewardedInterstitialAd_H_ECPM", "Admob_riAd_ShowCall_H_Ecpm"),
        (81, "ShowRewardedInterstitialAd_M_ECPM", "Admob_riAd_ShowCall_M_Ecpm"),
        (82, "ShowRewardedInterstitialAd_L_ECPM", "Admob_riAd_ShowCall_L_Ecpm"),
        (83, "RewardedInterstitialNoInventory_H_ECPM", "Admob_riAd_NoInventery_H_Ecpm"),
        (84, "RewardedInterstitialNoInventory_M_ECPM", "Admob_riAd_NoInventery_M_Ecpm"),
        (85, "RewardedInterstitialNoInventory_L_ECPM", "Admob_riAd_NoInventery_L_Ecpm"),
        (86, "RewardedInterstitialAdDisplayed_H_ECPM", "Admob_riAd_Displayed_H_Ecpm"),
        (87, "RewardedInterstitialAdClosed_H_ECPM", "Admob_riAd_Closed_H_Ecpm"),
        (88, "RewardedInterstitialAdReward_H_ECPM", null),
        (89, "RewardedInterstitialAdDisplayed_M_ECPM", "Admob_riAd_Displayed_M_Ecpm"),
        (90, "RewardedInterstitialAdClosed_M_ECPM", "Admob_riAd_Closed_M_Ecpm"),
        (91, "RewardedInterstitialAdReward_M_ECPM", null),
        (92, "RewardedInterstitialAdDisplayed_L_ECPM", "Admob_riAd_Displayed_L_Ecpm"),
        (93, "RewardedInterstitialAdClosed_L_ECPM", "Admob_riAd_Closed_L_Ecpm"),
        (94, "RewardedInterstitialAdReward_L_ECPM", null),
    ];

    [Theory]
    [MemberData(nameof(Members))]
    public void Every_member_is_sent_under_its_name_and_the_reward_members_not_at_all(int value, string member, string? name)
    {
        // A fresh recorder and a fresh host per row mean that the lists compared below hold this
        // one call's output and nothing from another row.
        var analytics = new RecordingAnalytics();
        using var host = new PicturePuzzle.Engine.HeadlessHost();
        // GameState is static and outlives the host, so the tests here that compare log lines
        // begin with a reset.
        GameState.Reset();
        AdPlatform.Install(analytics: analytics);
        try
        {
            var e = (AdmobEvents)value;
            // Ties the number to the name: value 2 must print as "LoadInterstitial_High_Ecpm". A
            // value with no member prints as its digits, so inserting or reordering members shows
            // up here.
            Assert.Equal(member, e.ToString());
            Admob_LogHelper.LogSender(e);
            // The six reward members, 74 to 76, 88, 91 and 94, must leave no trace in analytics or
            // in the log.
            if (name is null)
            {
                Assert.Empty(analytics.Events);
                Assert.Empty(host.LogLines);
            }
            else
            {
                // Compares whole lists, so a name sent twice or an extra log line fails as well as
                // a wrong name.
                Assert.Equal([name], analytics.Events);
                Assert.Equal(["Qorv >> " + name], host.LogLines);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so that a later test does not send its events
            // into this recorder.
            AdPlatform.Install();
        }
    }

    [Fact]
    public void The_enumeration_has_ninety_five_members_and_values_outside_it_send_nothing()
    {
        // Values 0 to 94 make 95 members. The theory above checks each listed row but would not
        // notice a member added at the end; this count does.
        Assert.Equal(95, Enum.GetValues<AdmobEvents>().Length);
        var analytics = new RecordingAnalytics();
        using var host = new PicturePuzzle.Engine.HeadlessHost();
        AdPlatform.Install(analytics: analytics);
        try
        {
            // C# does not range-check a cast to an enumeration, so such values do reach LogSender.
            // The two chosen lie just outside either end of the range, where an index off by one
            // would show.
            Admob_LogHelper.LogSender((AdmobEvents)(-1));
            Admob_LogHelper.LogSender((AdmobEvents)95);
            Assert.Empty(analytics.Events);
        }
        finally
        {
            AdPlatform.Install();
        }
    }

    /// <summary>
    /// The name is built from the event, the mode, "Level" and the number, joined by underscores.
    /// Nothing is checked or tidied: an empty mode leaves two underscores together and a negative
    /// level keeps its sign, giving "LevelStarted__Level_-3". The failure event is the odd one out,
    /// because its log line says "Level_Number_7" where the event itself says "Level_7".
    /// </summary>
    [Theory]
    [InlineData("Animals", 7, "LevelStarted_Animals_Level_7", "LevelFail_Animals_Level_7", "LevelComplete_Animals_Level_7", "LevelFail_Animals_Level_Number_7")]
    [InlineData("", -3, "LevelStarted__Level_-3", "LevelFail__Level_-3", "LevelComplete__Level_-3", "LevelFail__Level_Number_-3")]
    public void Level_events_and_their_log_lines(string mode, int level, string started, string failed, string completed, string failLine)
    {
        var analytics = new RecordingAnalytics();
        using var host = new PicturePuzzle.Engine.HeadlessHost();
        GameState.Reset();
        AdPlatform.Install(analytics: analytics);
        try
        {
            Admob_LogHelper.MissionOrLevelStartedEventLog(mode, level);
            Admob_LogHelper.MissionOrLevelFailEventLog(mode, level);
            Admob_LogHelper.MissionOrLevelCompletedEventLog(mode, level);
            // The lists are compared in order, so they must follow the three calls above: started,
            // failed, completed.
            Assert.Equal([started, failed, completed], analytics.Events);
            // The middle line uses failLine, not the event name; the other two repeat the event
            // name after the prefix.
            Assert.Equal(["Qorv >> " + started, "Qorv >> " + failLine, "Qorv >> " + completed], host.LogLines);
        }
        finally
        {
            AdPlatform.Install();
        }
    }

    /// <summary>
    /// The switch works in the negative: when Logs is true, lines written through Logging.Log are
    /// dropped. Analytics does not pass through that gate, and neither does the line that
    /// GiveReward writes.
    /// </summary>
    [Fact]
    public void With_the_log_switch_on_gated_lines_vanish_but_events_and_RewardGiven_remain()
    {
        var analytics = new RecordingAnalytics();
        using var host = new PicturePuzzle.Engine.HeadlessHost();
        GameState.Reset();
        AdPlatform.Install(analytics: analytics);
        try
        {
            // The manager's default copies into the switch when it is created.
            var manager = new PicturePuzzle.Engine.GameObject(host.World, "M").AddComponent<QorvAdmobAdsManager>();
            // No frame has been stepped, so adding the component is enough to set the static
            // switch.
            Assert.True(QorvAdmobAdsManager.Logs);
            Logging.Log("gated");
            // Sends the event but loses its "Qorv >>" line, which is why the log below holds a
            // single entry.
            Admob_LogHelper.LogSender(AdmobEvents.Initializing);
            manager.GiveReward();
            // An exact match proves two things at once: both gated lines are missing, and the
            // reward line carries no prefix.
            Assert.Equal(["RewardGiven"], host.LogLines);
            Assert.Equal(["AdmobInitializing"], analytics.Events);
        }
        finally
        {
            AdPlatform.Install();
            // Creating the manager changed static state, so it is reset here as well as at the
            // start.
            GameState.Reset();
        }
    }
}
