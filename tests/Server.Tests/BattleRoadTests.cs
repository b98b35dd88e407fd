/*
 * Plays battles through the real client and checks popups, call counts and data after each.
 * StartBattle sets the pending battle and changes the scene, BattleBuilt waits for that scene, and
 * Result waits for the answered result popup. AssertModelIsServer then compares the database rows
 * with the client's model. Time moves only while a wait or a step runs the host, so each check
 * sees the state where the last wait stopped. Call counts from the server's switches tell a single
 * request from a repeated one.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using BattleResult = Game.Rules.State.BattleData.Result;

namespace Server.Tests;

/// <summary>A guest fights stages headless against the local server: from the pending battle through the result popup and on.</summary>
public class BattleRoadTests
{
    /// <summary>The kinds a battle result changes, compared between the server's rows and the client's model.</summary>
    private static readonly string[] BattleKinds = ["currency", "item", "hero", "stage", "party"];

    /// <summary>The pending battle of a stage with the current party, and the battle scene until it is built.</summary>
    private static Game.Client.Battle.BattleData StartBattle(RoadFixture f, int world, int stage)
    {
        var row = TableManager.Get<DesignStage>()!.GetStage(world, stage)!;
        f.PendBattle(row._id);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
        return BattleBuilt(f, row._id);
    }

    /// <summary>
    /// Waits for the stage id as well as the scene type. When "Next" leads from one battle to
    /// another, the old scene is a BattleScene too, and without the id the finished battle would be
    /// returned.
    /// </summary>
    private static Game.Client.Battle.BattleData BattleBuilt(RoadFixture f, int stageId)
    {
        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData._designStage: { } s } && s._id == stageId
            && !SceneDirector.Instance.IsChangeScene(), what: $"the battle scene of stage {stageId}");
        return ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
    }

    /// <summary>
    /// Returns the popup only once it holds the server's answer and the end popup before it has
    /// closed, so callers can read _battleAck and press buttons at once.
    /// </summary>
    private static PopupBattleResult Result(RoadFixture f)
    {
        f.Until(() =>
        {
            // A newcomer's first battle shows its help over the field; the player dismisses it.
            Tutorial.CloseTutorial();
            return f.Popup<PopupBattleResult>() is { _battleAck: not null } && f.Popup<PopupBattleEnd>() == null;
        }, what: "the battle result");
        return f.Popup<PopupBattleResult>()!;
    }

    /// <summary>
    /// Joins the server's rows of the battle kinds into one string, so that two snapshots can be
    /// compared for equality. The client's model plays no part in it.
    /// </summary>
    private static string Rows(RoadFixture f) =>
        string.Join("\n", BattleKinds.Select(k => k + ": " + LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id)[k]));

    /// <summary>
    /// Waits for open calls first, since in the middle of a call the server may already hold a
    /// change the client has not applied. Kinds are compared one by one so that a failure names the
    /// kind and shows both sides.
    /// </summary>
    private static void AssertModelIsServer(RoadFixture f)
    {
        f.Until(WebConnector.GetClearState, what: "the calls of the answer");
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in BattleKinds) Assert.True(rows[kind] == model[kind], $"{kind}: server {rows[kind]} client {model[kind]}");
    }

    /// <summary>
    /// False both when the path does not exist and when the object or one of its parents is
    /// inactive. After renaming an object in a popup, check the negative assertions too, as they
    /// would still pass.
    /// </summary>
    private static bool Active(PopupBase popup, string path) => popup.Owner.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// Gives design id and count of each card in child order; children without an ItemCard are
    /// skipped.
    /// </summary>
    private static List<(int, long)> Cards(PopupBase popup, string list) =>
        popup.Owner.Find(list)!.Children.Select(c => c.Get<ItemCard>()).Where(c => c != null).Select(c => (c!._data!._designId, c._data._count)).ToList();

    [Fact]
    public void A_first_clear_of_1_1_shows_its_rewards_exp_and_next_and_next_starts_1_2()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var battle = StartBattle(f, 1, 1);
        // The user side holds the party plus one tower, and the tower comes first: a party of
        // three gives four entries.
        Assert.Equal(Global.Instance._battleInfo._battleCharacterList.Count + 1, battle._userList.Count);
        Assert.True(battle._userList[0].IsTower);
        Assert.False(battle._isPlay);
        // The start took the entry cost, and the player's model took the start's answer.
        f.Until(() =>
        {
            Tutorial.CloseTutorial();
            return battle._isPlay && RoadFixture.AllCallsDone();
        }, what: "the battle's start");
        AssertModelIsServer(f);

        // Every enemy that enters is noted; the battle then runs to its end by itself.
        var entered = new HashSet<BattleObjectBase>();
        f.Host.FrameTime = 1f / 30f;
        f.Until(() =>
        {
            // Enemies are collected on each poll because the list is read while the fight goes on.
            // The set counts an enemy met on many polls once.
            foreach (var e in battle._enemyList) entered.Add(e);
            Tutorial.CloseTutorial();
            return battle._isBattleEnd;
        }, seconds: 60, what: "the battle's end");
        Assert.Equal(BattleResult.Win, battle._result);
        // The time scale is static, so a value left over from the battle would also govern the
        // popups that follow.
        Assert.Equal(1f, Time.TimeScale);
        Assert.NotEmpty(entered);
        // After a win the kill count must equal the number of enemies that entered, so a kill
        // counted twice or missed shows here.
        Assert.Equal(entered.Count, battle._battleCalcData!.GetValue(BattleCalcData.Type.KillCount, 0));

        var result = Result(f);
        Assert.Equal(1, f.Server.Switches.Count("BattleStart"));
        Assert.Equal(1, f.Server.Switches.Count("BattleStage"));
        Assert.Empty(MsgBox.Instance.Open);
        var row = TableManager.Get<DesignStage>()!.GetStage(1, 1)!;
        Assert.True(Active(result, "WinFx"));
        Assert.False(Active(result, "LoseFx"));
        // The stage row's rewards, one card per item; the first is revealed after a second.
        Assert.Equal(row.GetRewardList().Select(r => (r._itemId, r._count)).OrderBy(r => r._itemId), Cards(result, "ItemReward/ItemRewardList"));
        // Still hidden at this point; the wait for the revealed card further down depends on time
        // passing after this check.
        Assert.False(result._randomItemCard!.Owner.ActiveSelf);
        Assert.True(result._isExpIncrease);
        // "N0" with the invariant culture groups by thousands, so 1234 would read "1,234" whatever
        // the machine's language.
        Assert.Equal(row._rewardTeamExp.ToString("N0", CultureInfo.InvariantCulture), result.Owner.Find("Exp/ExpScore")!.Get<UILabel>()!.Text);
        Assert.True(Active(result, "Buttons/Home") && Active(result, "Buttons/Retry") && Active(result, "Buttons/Next"));
        Assert.True(Active(result, "Buttons/Next/OpenEffect"));
        AssertModelIsServer(f);

        // The card comes out with the advert bonus offer; once the gauge is full the first-clear reward follows by itself.
        f.Until(() => result._randomItemCard.Owner.ActiveSelf, what: "the revealed card");
        Assert.True(Active(result, "ItemReward/AD"));
        f.Until(() => f.Popup<PopupStageItemGet>() != null, what: "the first-clear reward");
        var first = f.Popup<PopupStageItemGet>()!;
        Assert.Equal(TableManager.String(PopupStageItemGet.FirstTitleTextId), first.Owner.FindDeep("LabelTitle")!.Get<UILabel>()!.Text);
        var card = first.Card!.GetItem()!;
        // The design value is cast to long because the card's count is a long, and both tuples
        // must have the same type to be compared.
        Assert.Equal((row._firstRewardItemType, (long)row._firstRewardItemValue), (card._designId, card._count));
        // The result may not be left while the first-clear reward is open; StageRepeatAuto below
        // flips this flag.
        Assert.False(result._readyClose);
        // Its closing (the press, or by itself in a series) hands back to the result.
        first.StageRepeatAuto();
        Assert.True(result._readyClose);

        // "Next" starts the next stage with the same party.
        f.Click(result, "Buttons/Next");
        var next = BattleBuilt(f, TableManager.Get<DesignStage>()!.GetStage(1, 2)!._id);
        Assert.Equal(1, Global.Instance._battleInfo._repeatCount);
        Assert.False(next._isBattleEnd);
        // Its start banner plays out and the server opens the battle.
        f.Until(() => next._startAcknowledged, what: "the start of 1-2");
    }

    [Fact]
    public void The_results_advert_bonus_plays_the_advert_and_the_server_adds_the_first_reward_once_more()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var battle = StartBattle(f, 1, 1);
        f.Host.FrameTime = 1f / 30f;
        f.Until(() =>
        {
            Tutorial.CloseTutorial();
            return battle._isBattleEnd;
        }, seconds: 60, what: "the battle's end");
        var result = Result(f);
        // Waits for the experience gauge to stop as well as for the card, because the first-clear
        // reward appears only after the gauge.
        f.Until(() => result._randomItemCard!.Owner.ActiveSelf && !result._isExpIncrease, what: "the revealed card");
        f.Until(() => f.Popup<PopupStageItemGet>() != null, what: "the first-clear reward");
        f.Popup<PopupStageItemGet>()!.StageRepeatAuto();
        Assert.True(Active(result, "ItemReward/AD/ADButton"));
        var cards = Cards(result, "ItemReward/ItemRewardList");
        var (itemId, count) = cards[0];
        // A local function rather than a value, so the inventory is read afresh before and after
        // the advert.
        long Owned() => Global.Instance._inventory.GetCount(itemId);
        var before = Owned();

        f.Click(result, "ItemReward/AD/ADButton/Button");
        // The flag is up as soon as the button is clicked, which makes its fall below a usable
        // sign that the advert is over.
        Assert.True(result._isShowAds);
        Server.Tests.Ads.AdWatch.ToTheEnd(c => f.Until(c, what: "the advert"));
        f.Until(() => !result._isShowAds && RoadFixture.AllCallsDone(), what: "the bonus");
        Assert.Equal(1, f.Server.Switches.Count("PlayAds"));
        // The card shows battle reward and bonus together, while the inventory already held the
        // battle's share when it was read. With a reward of 100 the card goes to 200, but the
        // owned count rises by only 100.
        Assert.Equal(count * 2, Cards(result, "ItemReward/ItemRewardList")[0].Item2);
        Assert.Equal(before + count, Owned());
        Assert.False(Active(result, "ItemReward/AD/ADButton"));
        Assert.True(Active(result, "ItemReward/AD/FxAD"));
        AssertModelIsServer(f);
    }

    [Fact]
    public void A_give_up_during_the_start_banner_is_a_counted_loss_without_a_box_and_home_leads_back()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var battle = StartBattle(f, 1, 1);
        var controller = ((BattleScene)SceneDirector.GetCurScene()!)._battle!;
        // Fixes the moment under test: the give-up comes before the client has asked the server to
        // open the battle.
        Assert.False(battle._startRequested);
        controller.ShowGamePause();
        f.Host.Step(2);
        var pause = f.Popup<PopupGamePause>()!;
        Assert.Equal($"{TableManager.String(battle._designStage!.GetDesignWorld()!._name)} - 1 STAGE", pause.Owner.Find("Name")!.Get<UILabel>()!.Text);
        f.Click(pause, "GiveUp");
        var text = TableManager.String(PopupGamePause.GiveUpTextId);
        // "No" keeps the battle paused under the pause popup.
        f.Box(text)!.Press("Close");
        f.Host.Step(2);
        Assert.NotNull(f.Popup<PopupGamePause>());
        Assert.False(battle._isBattleEnd);
        f.Click(pause, "GiveUp");
        f.Box(text)!.Press("Yes");
        Assert.True(battle._isBattleEnd);

        var result = Result(f);
        // The start is still sent although the player gave up before it, and the loss follows it.
        // That is why the answer below is not marked as abusing, unlike the win without a start in
        // the last test.
        Assert.Equal(1, f.Server.Switches.Count("BattleStart"));
        Assert.Equal(1, f.Server.Switches.Count("BattleStage"));
        Assert.False(result._battleAck!._isAbusing);
        Assert.Empty(MsgBox.Instance.Open);
        Assert.True(Active(result, "LoseFx"));
        Assert.False(Active(result, "WinFx"));
        Assert.True(Active(result, "Buttons/Home") && Active(result, "Buttons/Retry"));
        Assert.False(Active(result, "Buttons/Next"));
        Assert.False(Active(result, "Exp"));
        Assert.False(Active(result, "ItemReward"));
        // A loss leaves no record of the stage in the client, so 1-1 does not count as played
        // through.
        Assert.Null(StageManager.Instance.GetStage(1, 1));
        AssertModelIsServer(f);

        // Nothing follows a bare loss: the first press readies the buttons, the second goes home.
        f.Click(result, "Buttons/Home/Close");
        Assert.True(result._readyClose);
        Assert.Equal(BattleScene.SceneName, f.Scene);
        f.Click(result, "Buttons/Home/Close");
        f.Until(() => f.Scene == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene(), what: "the main scene again");
    }

    [Fact]
    public void A_forged_win_without_a_start_shows_the_abusing_box_and_leads_to_the_title()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var battle = StartBattle(f, 1, 1);
        // Taken before the claim, to show afterwards that the server changed none of these rows.
        var before = Rows(f);
        // A client that claims the win at once, never having opened the battle on the server.
        battle._startRequested = true;
        battle._isBattleEnd = true;
        battle._result = BattleResult.Win;
        // Showing the end popup by hand takes the place of the battle's own ending, and the result
        // popup with the server's answer follows from it.
        PopupManager.Instance.Show<PopupBattleEnd>(PopupManager.PopupAnimation.None)!.InitPopup(battle);

        var result = Result(f);
        Assert.Equal(0, f.Server.Switches.Count("BattleStart"));
        Assert.True(result._battleAck!._isAbusing);
        Assert.Equal(before, Rows(f));
        var box = f.Box(TableManager.String(PopupBattleResult.AbusingTextId));
        Assert.NotNull(box);
        box!.Press("Yes");
        f.Until(() => f.ScenesSeen.LastOrDefault() == SceneDirector.TitleSceneName, what: "the title");
    }
}
