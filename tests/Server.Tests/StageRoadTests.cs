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
        // Cleared as the server clears them, the counts that span the players kept with them.
        using (var db = p.Net.Server.Store.Open())
        using (var tx = db.BeginTransaction())
        {
            for (var s = 1; s <= cleared; s++) new global::Server.Store.PlayerStore(db, tx, p.AccountId).ClearStage(1, s);
            tx.Commit();
        }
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
        var (_, started) = p.Send<WWWBattleStart, BattleStartReq>(r => (r._worldId, r._stage, r._stageJumpIndex) = (row._worldId, row._stage, info._stageJumpIndex));
        // A start the server refuses opens no battle to report.
        if (started != WWWData.STATE.STATE_SUCCESS) return (null, started);
        p.Net.Host.SetWallClock(p.Net.Host.UtcNow.AddSeconds(row.GetWaveTimeAtFastest() + 5));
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
    public void The_specific_rewards_advert_gives_it_once_more_once_and_only_for_the_last_won_battle()
    {
        using var p = Player("guest-specific", cleared: 5);
        var row = TableManager.Get<DesignStage>()!.GetStage(1, 6)!;
        Assert.True(row.IsSpecificReward());
        Global.Instance._battleInfo._stageId = row._id;
        var (ack, code) = WinPending(p);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, code);
        var specific = Assert.Single(ack!._specificRewardList);
        var owned = p.ItemCount(specific._itemId);
        AssertRows(p, "currency", "item");

        // The popup of the result's queue; its advert button plays the advert and the server repeats the reward.
        var popup = PopupManager.Instance.Show<PopupStageItemGet>()!;
        popup.InitPopup(ack._specificRewardList, false);
        Assert.True(popup._doubleRewardBtn!.ActiveSelf);
        Press(p, popup.Owner.FindDeep("BtnBg"));
        Server.Tests.Ads.AdWatch.ToTheEnd(c => p.Net.Until(c));
        p.Net.Until(() => !popup._isShowAds && WebConnector.GetClearState());
        p.Settle();
        Assert.Equal(1, p.Net.Server.Switches.Count("PlayAds"));
        Assert.Equal(owned + specific._count, p.ItemCount(specific._itemId));
        Assert.Equal(specific._count * 2, popup.Card!.GetItem()!._count);
        Assert.False(popup._doubleRewardBtn.ActiveSelf);
        AssertRows(p, "currency", "item");

        // Once: a second advert for the same battle is refused gently, nothing given.
        var (_, again) = p.Send<WWWPlayAds, PlayAdsReq>(r => (r._adsRewardType, r._adsToken) =
            ((int)PlayAdsReq.AdsRewardType.specificReward, Server.Tests.Ads.AdTokens.For(p.Net.Server, p.AccountId, AdPlacements.SpecificReward)));
        Assert.Equal(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, again);
        Assert.Equal(owned + specific._count, p.ItemCount(specific._itemId));

        // A later won battle without a specific reward leaves nothing to upgrade; its first card is the bonus's.
        Global.Instance._battleInfo._stageId = TableManager.Get<DesignStage>()!.GetStage(1, 5)!._id;
        var (plain, _) = WinPending(p);
        Assert.Empty(plain!._specificRewardList);
        p.Exec("UPDATE last_specific_reward SET taken = 0 WHERE account_id = $a");
        var (_, none) = p.Send<WWWPlayAds, PlayAdsReq>(r => (r._adsRewardType, r._adsToken) =
            ((int)PlayAdsReq.AdsRewardType.specificReward, Server.Tests.Ads.AdTokens.For(p.Net.Server, p.AccountId, AdPlacements.SpecificReward)));
        Assert.Equal(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, none);
        var first = plain._rewardList.GroupBy(l => l._itemId).OrderBy(g => g.Key).First();
        var before = p.Currency(first.Key) + p.ItemCount(first.Key);
        var (_, bonus) = p.Send<WWWPlayAds, PlayAdsReq>(r => (r._adsRewardType, r._adsToken) =
            ((int)PlayAdsReq.AdsRewardType.itemReward, Server.Tests.Ads.AdTokens.For(p.Net.Server, p.AccountId, AdPlacements.Battle(first.Key))));
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, bonus);
        Assert.Equal(before + first.Sum(l => l._count), p.Currency(first.Key) + p.ItemCount(first.Key));
        AssertRows(p, "currency", "item");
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

        // The purchase confirmation shows the price; closing it buys nothing.
        var calls = p.Net.Server.Switches.Count("StageAutoReward");
        Press(p, popup.Owner.FindDeep("BuyMax"));
        var refused = PopupManager.Instance.GetPopupScript<PopupBuyConfirm>()!;
        Assert.Equal(PopupBuyConfirm.CountText(popup._buyCost), refused.Owner.Find("Cost/Icon/Count")!.Get<UILabel>()!.Text);
        Press(p, refused.Owner.FindDeep("Close"));
        Assert.Equal(calls, p.Net.Server.Switches.Count("StageAutoReward"));
        Assert.Same(popup, PopupManager.Instance.GetPopupScript<PopupStageAutoClearReward>());

        // Bought twice: each at the day's next price, the confirmation's "OK" sending it.
        for (var n = 0; n < 2; n++)
        {
            var gems = p.Currency(PopupStageAutoClearReward.PriceItemId);
            Press(p, popup.Owner.FindDeep("BuyMax"));
            Assert.Empty(MsgBox.Instance.Open);
            Press(p, PopupManager.Instance.GetPopupScript<PopupBuyConfirm>()!.Owner.FindDeep("OK"));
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

        // Without a price list a full collection is not for sale: the popup offers none and the server sells none.
        var gemsLeft = p.Currency(PopupStageAutoClearReward.PriceItemId);
        foreach (var tables in new[] { TableManager.Get<DesignGameConfig>()!, p.Net.Server.Tables.Get<DesignGameConfig>()! })
        {
            tables.GetData(DesignGameConfig.StageAutoRewardPriceKey)!._value = "";
            tables.CalcData();
        }
        fresh.InitPopup([]);
        Assert.False(fresh.Owner.FindDeep("BuyMax")!.ActiveSelf);
        var (_, code) = p.Send<WWWStageAutoReward, StageAutoRewardReq>(r => r._isBuy = true);
        Assert.Equal(WWWData.STATE.STATE_NOT_SYNC, code);
        Assert.Equal(gemsLeft, p.Currency(PopupStageAutoClearReward.PriceItemId));
        AssertRows(p, "currency", "item", "idle_reward");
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

/// <summary>A guest's stage jump from its popup through the real battle, its end popup and its result, against the local server.</summary>
public class StageJumpRoadTests
{
    [Fact]
    public void A_jump_chosen_in_its_popup_reaches_the_server_through_the_battles_end_and_result()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        // Stages 1-4 cleared on the server and gems for the jump; the client reads both back.
        using (var db = f.Server.Store.Open())
        {
            var account = Global.Instance._User._id;
            for (var s = 1; s <= 4; s++)
                global::Server.Store.AccountStore.Exec(db, null,
                    "INSERT INTO stage (account_id, world_id, stage, play_count) VALUES ($a, 1, $s, 1) ON CONFLICT (account_id, world_id, stage) DO NOTHING",
                    ("$a", account), ("$s", s));
            global::Server.Store.AccountStore.Exec(db, null,
                "INSERT INTO currency (account_id, design_id, count) VALUES ($a, $d, 500) ON CONFLICT (account_id, design_id) DO UPDATE SET count = 500",
                ("$a", account), ("$d", PopupStageJump.PriceItemId));
        }
        WebConnector.Instance.Add<WWWGetStage>().Req();
        WebConnector.Instance.Add<WWWGetItemMoneys>().Req();
        f.Until(RoadFixture.AllCallsDone, what: "the stages and currencies");

        var config = TableManager.Get<DesignGameConfig>()!;
        var target = TableManager.Get<DesignStage>()!.GetStage(1, 4 + config.StageJumpStageList[0])!;
        var popup = PopupManager.Instance.Show<PopupStageJump>()!;
        popup.InitPopup(1);
        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        popup.Options[0].FindDeep("Button")!.Get<UIButton>()!.Click();
        Assert.Equal(0, Global.Instance._battleInfo._stageJumpIndex);

        f.Until(() => SceneDirector.GetCurScene() is BattleScene { _battleData._designStage: { } s } && s._id == target._id
            && !SceneDirector.Instance.IsChangeScene(), what: "the jump's battle");
        var battle = ((BattleScene)SceneDirector.GetCurScene()!)._battleData!;
        f.Host.FrameTime = 1f / 30f;
        // Once the server opened the battle and its waves' time has passed, the tower still stands: the battle ends won.
        f.Until(() =>
        {
            Tutorial.CloseTutorial();
            return f.Server.Switches.Count("BattleStart") == 1 && RoadFixture.AllCallsDone();
        }, what: "the battle opened on the server");
        f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(target.GetWaveTimeAtFastest() + 5));
        battle._userTower!._hp = battle._userTower._hpMax;
        battle.GameEndPrev();
        var result = f.WalkResult();
        Assert.Equal(Game.Rules.State.BattleData.Result.Win, battle._result);
        var ack = result._battleAck!;
        Assert.Equal(1, f.Server.Switches.Count("BattleStage"));
        Assert.Equal(Enumerable.Range(5, target._stage - 5), ack._jumpStage.Select(s => s._stage));
        Assert.Equal(target._stage, ack._stage!._stage);
        Assert.Equal(0, Global.Instance._battleInfo._stageId);
        Assert.True(StageManager.Instance.IsClear(1, target._stage - 1));
        // The jump's price was taken with the win (its exact sum is the stage-jump road's).
        Assert.Contains(ack._itemMoneys, m => m._designId == PopupStageJump.PriceItemId);

        f.Until(WebConnector.GetClearState, what: "the calls of the answer");
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "stage", "currency", "item", "hero", "party" })
            Assert.True(rows[kind] == model[kind], $"{kind}: server {rows[kind]} client {model[kind]}");
    }
}
