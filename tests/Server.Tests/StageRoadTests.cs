using Engine.UI;

namespace Server.Tests;

public sealed class StageRoadTests() : StageRoadTestsRules(postgres: false);

public sealed class StageRoadTestsOnPostgres() : StageRoadTestsRules(postgres: true), IOnPostgres;

/// <summary>
/// The stage jump and the idle reward of a guest against the real server, through their popups:
/// after each answer the client's stages, currencies, items and idle record equal the server's rows.
/// </summary>
public abstract class StageRoadTestsRules(bool postgres) : IDisposable
{
    public void Dispose() => LoginBatch.ResetModel();

    private PlayerFixture Player(string key, int cleared)
    {
        LoginBatch.ResetModel();
        var p = new PlayerFixture(key, postgres);
        // The next game day at 10:00, so nothing in the test crosses a game-clock midnight.
        var game = p.Now.Date.AddDays(1).AddHours(10);
        p.Net.Host.SetWallClock(game.AddHours(-9));
        for (var s = 1; s <= cleared; s++)
            p.Exec("INSERT INTO stage (account_id, world_id, stage, play_count) VALUES ($a, 1, $s, 1)", ("$s", s));
        // A battle scene that stays still: the road sends the battle's calls itself.
        p.Net.Host.World.Scenes.Register(BattleScene.SceneName, () => SceneBase.Build<QuietTitleScene>(BattleScene.SceneName));
        p.Send<WWWGetStage, GetStageReq>(_ => { });
        // The inventories as the login batch fills them: whole lists, then merged into by answers.
        var inventory = Global.Instance._inventory;
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        p.Send<WWWGetStageAutoReward, GetStageAutoRewardReq>(_ => { });
        return p;
    }

    private static void AssertRows(PlayerFixture p, params string[] kinds)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in kinds)
            Assert.True(rows.GetValueOrDefault(kind) == model.GetValueOrDefault(kind), $"{kind}: rows {rows.GetValueOrDefault(kind)} <> model {model.GetValueOrDefault(kind)}");
    }

    private static void Press(PlayerFixture p, SceneObject? button)
    {
        Assert.NotNull(button);
        p.Net.PassGuard();
        button.Get<UIButton>()!.Click();
        p.Settle();
    }

    /// <summary>The pending battle fought and won as the battle and its end popup report it; the rewards applied as the result popup does.</summary>
    private static (BattleStageAck? ack, WWWData.STATE? code) WinPending(PlayerFixture p)
    {
        var info = Global.Instance._battleInfo;
        var row = TableManager.Get<DesignStage>()!.GetData(info._stageId)!;
        p.Send<WWWBattleStart, BattleStartReq>(_ => { });
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddSeconds(row.GetWaveTimeAbusing() + 5));
        var (call, code) = p.Send<WWWBattleStage, BattleStageReq>(r =>
        {
            r._worldId = row._worldId;
            r._stage = row._stage;
            r._battleResult = 1;
            r._stageJumpIndex = info._stageJumpIndex;
        });
        // A refused result carries no answer to apply.
        if (call._ackParam is not BattleStageAck ack) return (null, code);
        Global.Instance._inventory.Add(ack._items);
        Global.Instance._inventory.Add(ack._itemMoneys);
        return (ack, code);
    }

    [StoreFact]
    public void A_stage_jump_is_paid_once_with_its_won_battle_and_records_the_stages_it_passed()
    {
        // Stages 1-4 cleared: the jump is open (its stage 4) and counts from stage 5.
        using var p = Player("guest-jump", cleared: 4);
        p.SetCurrency(PopupStageJump.PriceItemId, 500);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        var config = TableManager.Get<DesignGameConfig>()!;
        var popup = PopupManager.Instance.Show<PopupStageJump>()!;
        popup.InitPopup(1);
        Assert.Equal(4, popup._lastStage);
        Assert.Equal(config.StageJumpStageList.Select((_, i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), popup.Options.Select(o => o.Name));

        // The second jump (+4): stage 8 for its price.
        var price = config.GetStageJumpPrice(1);
        Press(p, popup.Options[1].FindDeep("Button"));
        var info = Global.Instance._battleInfo;
        Assert.Equal((TableManager.Get<DesignStage>()!.GetStage(1, 8)!._id, 1), (info._stageId, info._stageJumpIndex));
        var gems = p.Currency(PopupStageJump.PriceItemId);
        var (ack, code) = WinPending(p);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        Assert.NotNull(ack);
        Assert.Equal([5, 6, 7], ack._jumpStage.Select(s => s._stage));
        Assert.Equal(8, ack._stage!._stage);
        Assert.Equal(gems - price, p.Currency(PopupStageJump.PriceItemId));
        Assert.Equal(8, p.Scalar("SELECT count(*) FROM stage WHERE account_id = $a AND world_id = 1"));
        Assert.Equal(0, info._stageId);
        AssertRows(p, "stage", "currency", "item");

        // The same jump again no longer fits the player's stage: refused, nothing paid or stored.
        info._stageId = TableManager.Get<DesignStage>()!.GetStage(1, 8)!._id;
        info._stageJumpIndex = 1;
        var (_, again) = WinPending(p);
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, again);
        Assert.Equal(gems - price, p.Currency(PopupStageJump.PriceItemId));
        Assert.Equal(8, p.Scalar("SELECT count(*) FROM stage WHERE account_id = $a AND world_id = 1"));
    }

    [StoreFact]
    public void The_idle_reward_is_collected_once_per_period_and_bought_at_the_days_rising_price()
    {
        using var p = Player("guest-idle-road", cleared: 3);
        var config = TableManager.Get<DesignGameConfig>()!;
        p.SetCurrency(PopupStageAutoClearReward.PriceItemId, 1000);
        p.Exec("INSERT INTO idle_reward (account_id, stage, reward_time, buy_count, buy_reset_time) VALUES ($a, 3, $t, 0, $t) "
            + "ON CONFLICT (account_id) DO UPDATE SET stage = 3, reward_time = excluded.reward_time, buy_count = 0, buy_reset_time = excluded.buy_reset_time",
            ("$t", global::Server.Store.AccountStore.Stamp(p.Now.AddMinutes(-35))));
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        p.Send<WWWGetStageAutoReward, GetStageAutoRewardReq>(_ => { });

        // The collection as the menu sends it: three periods of stage 3's rewards.
        p.Send<WWWStageAutoReward, StageAutoRewardReq>(r => r._isBuy = false);
        var popup = PopupManager.Instance.GetPopupScript<PopupStageAutoClearReward>()!;
        var periods = 35 / config.GetGameConfigInt(global::Server.Calls.StageCalls.IdleRewardTimeKey);
        var gold = TableManager.Get<DesignStage>()!.GetStage(1, 3)!.GetRewardList().Where(r => r._itemId == 1).Sum(r => r._count);
        Assert.Equal((1, gold * periods), popup.Shown[0]);
        Assert.Equal(config.GetStageAutoRewardPrice(0), popup._buyCost);
        AssertRows(p, "currency", "item", "idle_reward");

        // At once again: nothing more this period.
        p.Send<WWWStageAutoReward, StageAutoRewardReq>(r => r._isBuy = false);
        popup = PopupManager.Instance.GetPopupScript<PopupStageAutoClearReward>()!;
        Assert.Empty(popup.Shown);
        Assert.True(popup.Owner.FindDeep("NoReward")!.ActiveSelf);

        // Bought twice: each at the day's next price, the confirmation's "Yes" sending it.
        for (var n = 0; n < 2; n++)
        {
            var gems = p.Currency(PopupStageAutoClearReward.PriceItemId);
            Press(p, popup.Owner.FindDeep("BuyMax"));
            var confirm = Assert.Single(MsgBox.Instance.Open);
            Press(p, confirm.Owner.FindDeep("Yes"));
            Assert.Equal(gems - config.GetStageAutoRewardPrice(n), p.Currency(PopupStageAutoClearReward.PriceItemId));
            popup = PopupManager.Instance.GetPopupScript<PopupStageAutoClearReward>()!;
            Assert.NotEmpty(popup.Shown);
            Assert.Equal((n + 1, config.GetStageAutoRewardPrice(n + 1)), (popup._buyCount, popup._buyCost));
            AssertRows(p, "currency", "item", "idle_reward");
        }

        // The next game day: the popup opened yesterday refuses with 46017 and closes; a fresh one starts the prices again.
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddDays(1));
        Press(p, popup.Owner.FindDeep("BuyMax"));
        var box = Assert.Single(MsgBox.Instance.Open);
        Assert.Equal(TableManager.String(PopupStageAutoClearReward.DayChangedTextId), box.Text);
        Press(p, box.Owner.FindDeep("Yes"));
        p.Net.Host.Step(30);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupStageAutoClearReward>());
        var fresh = PopupManager.Instance.Show<PopupStageAutoClearReward>(PopupManager.PopupAnimation.None)!;
        fresh.InitPopup([]);
        Assert.Equal((0, config.GetStageAutoRewardPrice(0)), (fresh._buyCount, fresh._buyCost));
    }

    [StoreFact]
    public void The_ranking_shows_the_players_own_row_from_the_server_and_a_world_without_ranking_says_so()
    {
        using var p = Player("guest-ranking", cleared: 3);
        Global.Instance._User._name = "Mira";
        PopupRanking Open(int worldId)
        {
            PopupManager.Instance.Close<PopupRanking>(PopupManager.PopupAnimation.None);
            p.Net.Host.Step(2);
            var (call, code) = p.Send<WWWGetWorldRanking, GetWorldRankingReq>(r => r.worldId = worldId);
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
            var popup = PopupManager.Instance.Show<PopupRanking>()!;
            popup.InitPopup(call);
            return popup;
        }

        var ranked = Open(1);
        var mine = ranked.Owner.Find("Ranking/MyRanking")!;
        Assert.Equal("1", mine.Find("RankingLabel")!.Get<UILabel>()!.Text);
        Assert.Equal("3", mine.Find("StageLabel")!.Get<UILabel>()!.Text);
        Assert.Equal(PopupRanking.RankColor(1), mine.Find("RankingLabel")!.Get<UILabel>()!.Color);
        Assert.Equal(["1"], ranked.Owner.Find("Ranking/ScrollView/Grid")!.Children.Select(c => c.Name));

        // The sample's third world keeps no ranking: the server answers no list.
        var none = Open(3);
        Assert.True(none.Owner.Find("NoRanking")!.ActiveSelf);
        Assert.False(none.Owner.Find("Ranking")!.ActiveSelf);
        Assert.Equal("-", none.Owner.Find("Ranking/MyRanking/RankingLabel")!.Get<UILabel>()!.Text);
    }
}
