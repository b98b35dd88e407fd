using System.Globalization;
using Engine.UI;
using Game.Client.Screens.Events;
using Game.Client.Popups.Events;

namespace Server.Tests.Missions;

/// <summary>
/// A fresh guest's missions, achievements and pass against the real server, headless through the
/// game's own screens: battles fill the daily board, its claim is mailed once, an achievement step
/// gives way to the next, the pass is bought through the store's dialog and its premium step claimed.
/// Goals the server does not see reached are refused with nothing granted. After every answer the
/// client's models equal the server's rows.
/// </summary>
public class MissionRoadTests
{
    private const int DailyBoard = 1, WinEntry = 2, AdsEntry = 3, TowerStep1 = 1, TowerStep2 = 2, LanguageGoal = 6, Pass = 1;

    private static readonly string[] Kinds =
        ["item", "currency", "mail", "mission", "mission_progress", "achievement", "special_mission", "special_mission_reward", "tower"];

    private static void Settle(RoadFixture f)
    {
        // The progress uploads go at most every half second of game time: step past that (however
        // slow the machine) and let them go up and be answered, twice for an upload an answer starts.
        for (var i = 0; i < 2; i++)
        {
            f.Host.Step(24, 1f / 30f);
            f.Until(RoadFixture.AllCallsDone, what: "every call answered");
        }
    }

    private static void AssertModelIsRows(RoadFixture f, string after)
    {
        Settle(f);
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in Kinds.Where(k => rows.ContainsKey(k) && model.ContainsKey(k)))
        {
            var (server, client) = (rows[kind], model[kind]);
            if (kind is "achievement" or "mission_progress") client = WithoutUntouched(client, server, kind == "achievement" ? 1 : 2);
            Assert.True(server == client, $"after {after}, {kind}: rows {server} <> model {model[kind]}");
        }
    }

    /// <summary>
    /// The model's progress lines without the empty records it made for goals it shows (nothing
    /// counted, nothing taken) that the server holds no record of: those are the same as none.
    /// </summary>
    private static string WithoutUntouched(string client, string server, int current)
    {
        var held = server.Split(" | ", StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToHashSet();
        return string.Join(" | ", client.Split(" | ", StringSplitOptions.RemoveEmptyEntries).Where(l =>
        {
            var f = l.Split(' ');
            return held.Contains(f[0]) || f[current] != "0" || f[current + 2] != "0";
        }));
    }

    private static long Scalar(RoadFixture f, string sql)
    {
        using var db = f.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, sql, [("$a", Global.Instance._User._id)]);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    private static long Mails(RoadFixture f) => Scalar(f, "SELECT count(*) FROM mail WHERE account_id = $a");

    private static void Exec(RoadFixture f, string sql)
    {
        using var db = f.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, sql, [("$a", Global.Instance._User._id)]);
        cmd.ExecuteNonQuery();
    }

    private static void Click(RoadFixture f, SceneObject? button, string what)
    {
        Assert.True(button?.Get<UIButton>() != null, $"no button {what}");
        button!.Get<UIButton>()!.Click();
        f.Host.Step(2);
        f.Until(RoadFixture.AllCallsDone, what: $"the answers after {what}");
        f.Host.Step(2);
    }

    private static void CloseRewardPopups(RoadFixture f)
    {
        foreach (var b in MsgBox.Instance.Open.ToList()) MsgBox.Instance.Close(b.Owner);
        PopupManager.Instance.Close<PopupMailGet>(PopupManager.PopupAnimation.None);
        PopupManager.Instance.Close<PopupMailGetAll>(PopupManager.PopupAnimation.None);
        f.Host.Step(3);
    }

    private static void Win(RoadFixture f, int stageId)
    {
        var info = Global.Instance._battleInfo;
        info.Init();
        info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
        info._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        info._stageId = stageId;
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData: not null }, what: "the battle scene");
        var battle = ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
        f.Host.FrameTime = 1f / 30f;
        // The result counts the win for the missions, as it does for every battle.
        var result = f.WalkResult();
        Assert.Equal(Game.Rules.State.BattleData.Result.Win, battle._result);
        f.Click(result, "Buttons/Home/Close");
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene() && RoadFixture.AllCallsDone(), what: "the main scene again");
    }

    /// <summary>The inventories fetched again as the login batch fetches them.</summary>
    private static void Refetch(RoadFixture f)
    {
        var inventory = Global.Instance._inventory;
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        WebConnector.Instance.Add<WWWGetItems>().Req();
        WebConnector.Instance.Add<WWWGetItemMoneys>().Req();
        f.Until(RoadFixture.AllCallsDone, what: "the inventories");
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
    }

    private static SceneObject MenuButton(string name) =>
        SceneDirector.GetCurScene()?._attachTopUI?._topUI?.FindDeep(name) ?? GlobalMenu.Existing?.Owner.FindDeep(name)
        ?? throw new InvalidOperationException($"no menu button {name}");

    [Fact]
    public void A_guest_fills_the_daily_board_in_battles_and_claims_it_then_an_achievement_step_and_a_premium_pass_step()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var winGoal = TableManager.Get<DesignMissionList>()!.GetData(WinEntry)!._criteriaData._value;
        for (var i = 0; i < winGoal; i++) Win(f, 101);
        CloseRewardPopups(f);
        AssertModelIsRows(f, "the battles");

        // ---- the daily board, on the special events' window ------------------------------------
        Click(f, MenuButton("SpecialEvent"), "the special events");
        var window = f.Popup<PopupEvent>()!;
        var tab = window.Tabs.Single(t => t._type == EventTab.Type.Mission && t._id == DailyBoard);
        Click(f, tab.Owner, "the daily board's tab");
        var board = window._missionView!;
        Assert.Equal(DailyBoard, board._missionId);
        // Ready first (the won battles), then what is still under way in the board's order.
        Assert.Equal([WinEntry, 1, AdsEntry, 4], board._sortMissionProgressList.Select(p => p._missionListId));
        Assert.True(board.Owner.Find("AllGet/On")!.ActiveSelf);
        var winRow = board._grid!.Owner.Find(WinEntry.ToString(CultureInfo.InvariantCulture))!;
        Assert.Equal($"{winGoal} / {winGoal}", winRow.Find("Guage/Label")!.Get<UILabel>()!.Text);
        Assert.True(window.Owner.Find("TimeLabel")!.ActiveSelf);
        Assert.True(board.Owner.Find("Label_Reflash")!.ActiveSelf);

        var mails = Mails(f);
        Click(f, winRow.Find("Button_Move"), "the won battles' claim");
        Assert.Equal(mails + 1, Mails(f));
        // The reward waits in the mailbox, and its popup says so.
        var told = f.Popup<PopupMailGetAll>()!;
        Assert.True(told.ToMailbox);
        Assert.Equal(TableManager.String(PopupMailGetAll.MailboxTitleTextId), told.Owner.FindDeep("Title")!.Get<UILabel>()!.Text);
        Assert.Equal("Rewards sent to your mailbox", TableManager.String(PopupMailGetAll.MailboxTitleTextId));
        CloseRewardPopups(f);
        // Taken: below the rows under way, with the completion mark; nothing is ready any more.
        Assert.Equal([1, AdsEntry, 4, WinEntry], board._sortMissionProgressList.Select(p => p._missionListId));
        Assert.True(board.Owner.Find("AllGet/Off")!.ActiveSelf);
        winRow = board._grid!.Owner.Find(WinEntry.ToString(CultureInfo.InvariantCulture))!;
        Assert.True(winRow.Find("Group_Complete")!.ActiveSelf);
        Assert.False(winRow.Find("Button_Move")!.ActiveSelf);
        AssertModelIsRows(f, "the mission claim");

        // Mailed once: the row's claim again sends nothing; a claim the server sees unmet grants nothing.
        var claims = f.Server.Switches.Count("MissionReward");
        winRow.Get<MissionItem>()!.GetBtn(winRow.Find("Button_Move")!);
        f.Host.Step(3);
        Assert.Equal(claims, f.Server.Switches.Count("MissionReward"));
        WWWMissionReward.AddReq([AdsEntry]);
        f.Until(RoadFixture.AllCallsDone, what: "the refused claim");
        CloseRewardPopups(f);
        Assert.Equal(claims + 1, f.Server.Switches.Count("MissionReward"));
        Assert.Equal(mails + 1, Mails(f));
        Assert.False(MissionListManager.Instance.GetMissionProgress(DailyBoard, AdsEntry)._isReward);
        AssertModelIsRows(f, "the refused mission claim");
        PopupManager.Instance.Close<PopupEvent>(PopupManager.PopupAnimation.None);
        f.Host.Step(3);

        // ---- an achievement step: the tower rises to level 2 ----------------------------------
        foreach (var id in new[] { 1, 13 })
            Exec(f, $"INSERT INTO currency (account_id, design_id, count) VALUES ($a, {id}, 50000) ON CONFLICT (account_id, design_id) DO UPDATE SET count = excluded.count");
        var needLevel = TableManager.Get<DesignTower>()!.GetData(1)!._needTeamLevel;
        if ((Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0) < needLevel)
        {
            Exec(f, "UPDATE account SET exp = 150 WHERE id = $a");
            Global.Instance._User._exp = 150;
        }
        Refetch(f);
        var raise = WebConnector.Instance.Add<WWWLevelUpTower>();
        raise.GetReq<LevelUpTowerReq>()._level = Global.Instance._towerManager._tower._level;
        raise.Req();
        Settle(f);
        Assert.Equal(2, Global.Instance._towerManager._tower._level);

        // The top bar's menu shows its button from the sixth stage on; its press opens the popup.
        SceneDirector.GetCurScene()!._attachTopUI!.Message(new SceneObject("Achievment"));
        f.Host.Step(3);
        var achievements = f.Popup<PopupAchievement>()!;
        Assert.Equal(PopupAchievement.TabType.ACCOUNT, achievements._selectTab);
        // The reached step first, then the account's goal in progress.
        Assert.Equal([TowerStep1, LanguageGoal], achievements._achievementProgressList.Select(p => p._id));
        Assert.True(achievements.Owner.Find("Tab/1/IsNew")!.ActiveSelf);
        Assert.True(achievements.Owner.Find("AllGet/On")!.ActiveSelf);
        var stepRow = achievements._scrollView!.Owner.FindDeep(TowerStep1.ToString(CultureInfo.InvariantCulture))!;
        var rubies = Scalar(f, "SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = 12");
        Click(f, stepRow.Find("GetBtn"), "the tower step's claim");
        // One achievement claimed: the single reward, though the answer also brings the next step.
        Assert.NotNull(f.Popup<PopupMailGet>());
        Assert.Null(f.Popup<PopupMailGetAll>());
        CloseRewardPopups(f);
        Assert.Equal(rubies + 50, Scalar(f, "SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = 12"));
        // Both in progress: the goal without steps first, then the chain's current step.
        Assert.Equal([LanguageGoal, TowerStep2], achievements._achievementProgressList.Select(p => p._id));
        var next = achievements._scrollView!.Owner.FindDeep(TowerStep2.ToString(CultureInfo.InvariantCulture))!;
        Assert.True(next.Find("Progress")!.ActiveSelf);
        Assert.Equal("2 / 4", next.Find("Guage/Label")!.Get<UILabel>()!.Text);
        Assert.False(achievements.Owner.Find("Tab/1/IsNew")!.ActiveSelf);
        Assert.True(achievements.Owner.Find("AllGet/Off")!.ActiveSelf);
        AssertModelIsRows(f, "the achievement claim");

        // The next step is not reached: the server refuses it and grants nothing.
        WWWAchievementReward.AddReq([TowerStep2]);
        f.Until(RoadFixture.AllCallsDone, what: "the refused achievement");
        CloseRewardPopups(f);
        Assert.Equal(rubies + 50, Scalar(f, "SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = 12"));
        Assert.False(MissionListManager.Instance.GetAchievement(TowerStep2)._isReward);
        AssertModelIsRows(f, "the refused achievement claim");
        f.Click(achievements, "Close");
        f.Host.Step(30);

        // ---- the pass ------------------------------------------------------------------------
        Click(f, MenuButton("SpecialMission"), "the special missions");
        window = f.Popup<PopupEvent>()!;
        var page = Assert.IsType<EventSpecialMission>(window.CurrentEventView());
        Assert.Equal(Pass, page.SelectedMission!._id);
        Assert.True(page._buyInfo!.ActiveSelf);
        var rows = page.Rows();
        Assert.True(rows[0].IsActiveNormal() && rows[0].IsActivePremium());
        Assert.True(rows.Skip(1).All(r => r.IsInActiveNormal() && r.IsInActivePremium()));
        Assert.Equal(EventSpecialMission.ClaimableSprite, page._allGetBtn!.Get<UIButton>()!.NormalSprite);

        // Without the pass claim-all takes only the normal track.
        mails = Mails(f);
        Click(f, page._allGetBtn, "claim-all without the pass");
        CloseRewardPopups(f);
        Assert.Equal(mails + 1, Mails(f));
        Assert.Equal(0, Scalar(f, "SELECT count(*) FROM special_mission_reward WHERE account_id = $a AND is_premium"));
        Assert.Equal(Util.DisabledButtonSprite, page._allGetBtn.Get<UIButton>()!.NormalSprite);
        var rewardCalls = f.Server.Switches.Count("SpecialMissionReward");
        Click(f, page._allGetBtn, "claim-all with nothing to claim");
        Assert.Equal(rewardCalls, f.Server.Switches.Count("SpecialMissionReward"));
        AssertModelIsRows(f, "the normal track's claim");

        // The premium card asks to buy the pass; "Yes" buys it at the store and the purchase grants it.
        SceneObject PremiumCard() => page!.Rows()[0]._premiumCard!.Owner;
        Click(f, PremiumCard(), "the premium card without the pass");
        Assert.Equal(rewardCalls, f.Server.Switches.Count("SpecialMissionReward"));
        var question = f.Box(TableManager.String(EventSpecialMission.BuyQuestionText));
        Assert.NotNull(question);
        question!.Press("Yes");
        f.Until(() => Engine.Platform.Store.LocalPlatformStore.Current.Dialog != null, what: "the store's purchase dialog");
        Engine.Platform.Store.LocalPlatformStore.Current.Dialog!.BuyButton.Click();
        f.Until(() => !BuyComponent._isLock && RoadFixture.AllCallsDone(), what: "the pass purchase");
        f.Host.Step(3);
        CloseRewardPopups(f);
        Assert.True(Global.Instance.IsSpecialMissionPremium(Pass));
        Assert.Equal(1, Scalar(f, "SELECT count(*) FROM special_mission WHERE account_id = $a AND is_premium"));
        Assert.False(page._buyInfo.ActiveSelf);
        Assert.Equal(EventSpecialMission.ClaimableSprite, page._allGetBtn.Get<UIButton>()!.NormalSprite);

        mails = Mails(f);
        Click(f, PremiumCard(), "the premium card with the pass");
        CloseRewardPopups(f);
        Assert.Equal(mails + 1, Mails(f));
        Assert.Equal(1, Scalar(f, "SELECT count(*) FROM special_mission_reward WHERE account_id = $a AND is_premium"));
        Assert.Equal(SpecialMissionRewardItem.RewardState.Completed, page.Rows()[0]._premiumState);
        Assert.Equal(Util.DisabledButtonSprite, page._allGetBtn.Get<UIButton>()!.NormalSprite);
        AssertModelIsRows(f, "the premium claim");

        // The window can be left.
        f.Click(window, "Close");
        f.Until(() => f.Popup<PopupEvent>() == null, what: "the window closed");
    }
}
