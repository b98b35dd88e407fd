/*
 * Checks the upgrade markers, advert counters, option flags and login missions kept by Global.
 * Each test builds a PlayerWorld, loads the extra rows it needs, drives Global through its public
 * methods and reads back the option text, flags or mission values. Where the team level matters,
 * the test picks it by writing _User._exp. Calling Init again stands for a new login and shows
 * which values are carried over by the stored options.
 */
namespace Game.Tests.State;

/// <summary>The root's badges, counters and login missions, at the fixed game clock of <see cref="PlayerWorld"/> (2025-03-10 12:00).</summary>
public class RootBadgeTests
{
    [Fact]
    public void Upgrade_badges_show_unlocked_unowned_upgrades_until_their_tab_is_seen()
    {
        using var w = new PlayerWorld();
        // At 150 experience the level is 2, so 3, 7 and 8 are unlocked and 9 still waits for level
        // 3.
        w.Tables.LoadRows<DesignUpgrade>(
            "id=\"3\" type=\"1\" needTeamLevel=\"1\"", "id=\"7\" type=\"1\" needTeamLevel=\"1\"",
            "id=\"8\" type=\"2\" needTeamLevel=\"2\"", "id=\"9\" type=\"3\" needTeamLevel=\"3\"");
        // A damaged option: the empty entry and the x do not stop 3 and 7 from being read as seen,
        // and the x leaves a log line.
        Option.SetOption(Option.OptionType.UpgradeNew, "3,,x,7");
        var root = w.Root;
        root._User._exp = 150; // team level 2

        Assert.Equal([true, true, false], new[] { 3, 7, 8 }.Select(root.isUpgradeNew));
        Assert.True(w.Tables.Logged("'x' is no upgrade id"));
        // Max asks about all types together. Upgrade 8, unlocked, not owned and not yet seen, is
        // what makes it true.
        Assert.True(root.isUpgradeNews(DesignUpgrade.Data.Type.Max));
        Assert.False(root.isUpgradeNews(DesignUpgrade.Data.Type.Production)); // both seen
        Assert.False(root.isUpgradeNews(DesignUpgrade.Data.Type.Character)); // still locked

        root.delUpgradeNew(99);
        Assert.Equal("3,,x,7", Option.GetOption(Option.OptionType.UpgradeNew, "")); // nothing to forget: not rewritten
        // Marks the unlocked upgrades of that tab as seen, here 8, and writes the list back in
        // clean form, without the empty entry and the x.
        root.addUpgradeNewTab(DesignUpgrade.Data.Type.Summons);
        Assert.Equal("3,7,8", Option.GetOption(Option.OptionType.UpgradeNew, ""));
        Assert.False(root.isUpgradeNews(DesignUpgrade.Data.Type.Max));

        root._User._exp = 250; // level 3 unlocks upgrade 9
        Assert.True(root.isUpgradeNews(DesignUpgrade.Data.Type.Max));
        // Owning 9 is enough to silence it, although it was never marked as seen.
        root._upgrades[9] = new UpgradeData { _designId = 9, _level = 1 };
        Assert.False(root.isUpgradeNews(DesignUpgrade.Data.Type.Max)); // owned

        root.delUpgradeNew(3);
        Assert.Equal("7,8", Option.GetOption(Option.OptionType.UpgradeNew, ""));
        root.Init();
        Assert.Equal([false, true, true], new[] { 3, 7, 8 }.Select(root.isUpgradeNew)); // read again after a login
    }

    [Fact]
    public void An_interstitial_waits_for_the_team_level_and_the_battle_count()
    {
        using var w = new PlayerWorld();
        // Steps of 100 make 450 experience level 5 and 350 level 4, one on each side of the
        // configured minimum of 5.
        w.Tables.LoadRows<DesignTeamLevel>(Enumerable.Range(1, 6).Select(l => $"teamLevel=\"{l}\" teamExp=\"{l * 100}\"").ToArray());
        w.Tables.LoadRows<DesignGameConfig>("configName=\"ads_battleendlevel\" configValue=\"5\"", "configName=\"ads_battleendcount\" configValue=\"3\"");
        var root = w.Root;
        root._User._exp = 450; // level 5

        root.AddInterstitialCount();
        root.AddInterstitialCount();
        Assert.False(root.CheckInterstitial());
        // The limit is inclusive: two battles fall short of the configured 3, and the third is
        // enough.
        root.AddInterstitialCount();
        Assert.True(root.CheckInterstitial());
        // An advert already on screen blocks a new one, even with level and count both reached.
        w.Client.IsAdShowing = true;
        Assert.False(root.CheckInterstitial());
        w.Client.IsAdShowing = false;
        // The level is looked at on each check, so dropping below it closes the gate without
        // touching the count.
        root._User._exp = 350; // level 4
        Assert.False(root.CheckInterstitial());
        root._User._exp = 450;
        root.ResetInterstitialCount();
        Assert.Equal(0, root.GetInterstitialCount());
        Assert.False(root.CheckInterstitial());
        root.Init();
        // The check depends on the experience, so it is set again after each Init.
        root._User._exp = 450;
        for (var i = 0; i < 3; i++) root.AddInterstitialCount();
        root.Init(); // the count carries on across a login
        root._User._exp = 450;
        Assert.True(root.CheckInterstitial());
    }

    [Fact]
    public void Advert_times_keep_one_entry_per_kind_and_the_flags_their_options()
    {
        using var w = new PlayerWorld();
        var root = w.Root;
        // Both records are of kind world. The second takes the place of the first, so three
        // additions leave two entries, and the lookup returns the very object that was added last.
        var first = new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.world, _rewardCount1 = 1 };
        var second = new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.world, _rewardCount1 = 2 };
        root.AddAdsRewardTimeData(first);
        root.AddAdsRewardTimeData(new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.shopItem });
        root.AddAdsRewardTimeData(second);
        Assert.Equal(2, root._adsRewardTimeDataList.Count);
        AdsRewardTimeData? found = null;
        Assert.True(root.GetAdsRewardTimeData(PlayAdsReq.AdsRewardType.world, ref found));
        Assert.Same(second, found);

        Assert.False(root.IsAchievementNew());
        root.SetAchievementNew(true);
        Assert.True(root.IsAchievementNew());
        root.SetAchievementNew(false);
        Assert.False(root.IsAchievementNew());
        Assert.False(root.IsRequestStoreReview());
        root.SetRequestStoreReview();
        Assert.True(root.IsRequestStoreReview());
        root.SetRequestStoreReviewCount();
        Assert.Equal((1, true), (root.GetRequestStoreReviewCount(), root.IsRequestStoreReviewCount()));
    }

    [Fact]
    public void Login_missions_count_the_login_day_once_per_game_day_the_link_and_the_cleared_worlds()
    {
        using var w = new PlayerWorld();
        w.Tables.LoadRows<DesignMission>("id=\"1\"");
        // Type 92 counts login days, type 61 asks for the world named in criteriaCondition to be
        // cleared, and type 89 in the achievements below asks for a linked account.
        w.Tables.LoadRows<DesignMissionList>(
            "id=\"101\" missionId=\"1\" criteriaType=\"92\" criteriaValue=\"30\"",
            "id=\"102\" missionId=\"1\" criteriaType=\"61\" criteriaCondition=\"1\" criteriaValue=\"1\"",
            "id=\"103\" missionId=\"1\" criteriaType=\"61\" criteriaCondition=\"2\" criteriaValue=\"1\"");
        w.Tables.LoadRows<DesignAchievement>(
            "id=\"201\" criteriaType=\"92\" criteriaValue=\"100\"",
            "id=\"202\" criteriaType=\"61\" criteriaCondition=\"1\" criteriaValue=\"1\"",
            "id=\"203\" criteriaType=\"89\" criteriaValue=\"1\"");
        // World 1 has two stages and both are cleared on the next line. World 2 has one, left
        // open, so entry 103 must stay at 0.
        w.Tables.LoadRows<DesignStage>("id=\"101\" world=\"1\" stage=\"1\"", "id=\"102\" world=\"1\" stage=\"2\"", "id=\"201\" world=\"2\" stage=\"1\"");
        StageManager.Instance.SetStageList([new Stage { _worldId = 1, _stage = 1 }, new Stage { _worldId = 1, _stage = 2 }], true); // world 2 not cleared
        var missions = MissionListManager.Instance;
        missions._missionDataList.Add(new MissionData { _missionId = 1 });
        var root = w.Root;
        // Both helpers look the value up again on each call, so they show the state after the
        // latest CheckLoginMission.
        long Entry(int id) => missions.GetMissionProgress(1, id)._curValue;
        long Achievement(int id) => missions.GetAchievement(id)._curValue;

        root.CheckLoginMission();
        Assert.Equal([1L, 1L, 0L, 1L, 1L], new[] { Entry(101), Entry(102), Entry(103), Achievement(201), Achievement(202) });
        Assert.Equal(0, Achievement(203)); // no linked account

        w.SetGameClock(new DateTime(2025, 3, 10, 23, 59, 0, DateTimeKind.Utc));
        root.CheckLoginMission();
        Assert.Equal([1L, 1L, 1L], new[] { Entry(101), Entry(102), Achievement(201) }); // the same game day

        // One minute after the previous check the game day turns, though the wall clock still
        // reads 15:00 on 10 March. The login day follows the game clock.
        w.SetGameClock(new DateTime(2025, 3, 11, 0, 0, 0, DateTimeKind.Utc));
        Global.GoogleID = "linked";
        root.CheckLoginMission();
        // Only the login-day counters rise to 2. The cleared-world values stay at 1, however often
        // the check runs.
        Assert.Equal([2L, 1L, 2L, 1L], new[] { Entry(101), Entry(102), Achievement(201), Achievement(202) });
        Assert.Equal(1, Achievement(203));
    }
}
