using Server.Store;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;
using STATE = Game.Rules.Net.WWWResult.STATE;
using WorldType = Game.Rules.Tables.DesignWorld.Data.WorldType;

namespace Server.Calls;

/// <summary>
/// Battles and the idle reward. A battle result counts only inside a battle the server opened; a
/// win, further, no sooner than the stage's waves can be played at the fastest battle speed.
/// Otherwise it is answered as abusing, with nothing stored or granted (a refusal would end the
/// player's session). A loss is believable at any time: a tower may fall early, a player may give
/// up during the start banner, and a loss grants nothing (its entry was paid at the start).
/// A counted result counts the battle's deeds the server sees and allows the kills and tower-skill
/// uses the battle could hold (<see cref="BattleDeeds"/>).
/// </summary>
public static partial class StageCalls
{
    /// <summary>Mailbox text of a team-level reward, and how long it waits there.</summary>
    public const int TeamLevelMailBoxId = 1;
    public const short TeamLevelMailHours = 7 * 24;

    public const string IdleRewardTimeKey = "autoreward_rewardTime";
    public const string IdleRewardMaxTimeKey = "autoreward_rewardMaxTime";

    private static void RegisterBattle(CallRegistry r)
    {
        r.Add("BattleStart", BattleStart);
        r.Add("BattleStage", BattleStage);
        r.Add("StageAutoReward", StageAutoReward);
    }

    /// <summary>The player's cleared stages as the client's stage rules read them.</summary>
    private static StageManager Progress(CallContext ctx)
    {
        var stages = new StageManager { Tables = ctx.Tables };
        stages.SetStageList(ctx.Player.Stages(), true);
        return stages;
    }

    /// <summary>
    /// Opens the battle of a stage and takes its entry cost (action points regenerated on the
    /// server's clock, with the running bonuses): a start is paid whether its result is ever
    /// reported or not. The stage must be open, as for its result: the one before it cleared, or
    /// the target of a jump the player may take.
    /// </summary>
    private static AckParam BattleStart(CallContext ctx)
    {
        var req = ctx.Req<BattleStartReq>();
        var row = ctx.Tables.Get<DesignStage>()?.GetStage(req._worldId, req._stage);
        var progress = Progress(ctx);
        var jump = req._stageJumpIndex == -1 ? null : JumpOf(ctx, progress, req._worldId, req._stage, req._stageJumpIndex);
        if (row == null || (req._stageJumpIndex != -1 && jump == null)
            || (jump == null && (!progress.IsActive(req._worldId, req._stage, ctx.Now) || !progress.IsOpen(row))))
            return ctx.Answer<BattleStartAck>(STATE.STATE_NOT_SYNC);
        var bonus = AccountBonus.Rows(ctx.Player, ctx.Tables);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now, bonus);
        var entry = new Dictionary<int, long>();
        if (row._needItemType > 0 && row._needItemValue > 0)
            entry[row._needItemType] = (long)decimal.Truncate(ContentsFunction.GetValue(null, bonus, FunctionType.stage_needItemValue,
                row._needItemValue, 0, row, null, ctx.Tables));
        if (!purse.TryCharge(entry)) return ctx.Answer<BattleStartAck>(STATE.STATE_NOT_ENOUGH);
        ctx.Player.OpenBattle(ctx.Now, req._worldId, req._stage);
        var ack = ctx.Answer<BattleStartAck>();
        (ack._items, ack._itemMoneys) = (purse.Items, purse.Moneys);
        return ack;
    }

    private static AckParam BattleStage(CallContext ctx)
    {
        var req = ctx.Req<BattleStageReq>();
        var battle = ctx.Player.OpenBattle();
        var row = ctx.Tables.Get<DesignStage>()?.GetStage(req._worldId, req._stage);
        var progress = Progress(ctx);
        // A result counts only for the stage whose battle was opened (and paid).
        if (battle is not { } open || open.worldId != req._worldId || open.stage != req._stage) return Abusing(ctx, req);
        var opened = open.at;
        var jump = req._stageJumpIndex == -1 ? null : JumpOf(ctx, progress, req);
        if (req._stageJumpIndex != -1 && jump == null) return ctx.Answer<BattleStageAck>(STATE.STATE_NOT_SYNC);
        // A jump's target lies beyond the stages it passes, so only the jump's own reckoning opens it.
        if (row == null || (jump == null && (!progress.IsActive(req._worldId, req._stage, ctx.Now) || !progress.IsOpen(row))))
            return ctx.Answer<BattleStageAck>(STATE.STATE_NOT_SYNC);
        ctx.Player.CloseBattle();
        var won = req._battleResult == 1;
        if (won && (ctx.Now - opened).TotalSeconds < row.GetWaveTimeAtFastest()) return Abusing(ctx, req);

        var bonus = AccountBonus.Rows(ctx.Player, ctx.Tables);
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now, bonus);
        // The entry was paid at the start. The jump is paid with the won battle that lands on its
        // target; a lost one jumps nowhere.
        var entry = new Dictionary<int, long>();
        if (jump != null && req._battleResult == 1 && jump.Value.price > 0)
            entry[DesignItem._cashId] = entry.GetValueOrDefault(DesignItem._cashId) + jump.Value.price;
        if (!purse.TryCharge(entry)) return ctx.Answer<BattleStageAck>(STATE.STATE_NOT_ENOUGH);
        // A counted battle, won or lost, lets the next progress upload count its kills and skill uses.
        BattleDeeds.Allow(ctx, row, ctx.Now - opened);

        var ack = ctx.Answer<BattleStageAck>();
        ack._battleResult = req._battleResult;
        ack._accessRewardData = ctx.Player.AccessReward();
        if (!won)
        {
            ack._stage = progress.GetStage(req._worldId, req._stage);
            (ack._items, ack._itemMoneys) = (purse.Items, purse.Moneys);
            BattleDeeds.Count(ctx, row, ack);
            return ack;
        }

        if (jump != null)
            for (var n = jump.Value.from; n < req._stage; n++)
                if (!progress.IsClear(req._worldId, n)) ack._jumpStage.Add(ctx.Player.ClearStage(req._worldId, n));
        var firstClear = !progress.IsClear(req._worldId, req._stage);
        ack._stage = ctx.Player.ClearStage(req._worldId, req._stage);
        ack._getExp = row._rewardTeamExp;
        GiveTeamExp(ctx, row._rewardTeamExp);
        ack._rewardList = row.GetRewardList();
        purse.Give(ack._rewardList);
        // Only the latest won battle's rewards can be repeated by their adverts: the bonus repeats
        // its first reward card (the lowest item id, its lines summed), the upgrade its specific reward.
        ctx.Exec("DELETE FROM last_battle_result WHERE account_id = $a", ("$a", ctx.RequireAccount.Id));
        ctx.Exec("DELETE FROM last_specific_reward WHERE account_id = $a", ("$a", ctx.RequireAccount.Id));
        if (ack._rewardList.Where(l => l._itemId > 0 && l._count > 0).GroupBy(l => l._itemId).OrderBy(g => g.Key).FirstOrDefault() is { } first)
            ctx.Exec("INSERT INTO last_battle_result (account_id, stage_id, item_id, count, bonus_taken, time) VALUES ($a, $s, $i, $c, 0, $t)",
                ("$a", ctx.RequireAccount.Id), ("$s", row._id), ("$i", first.Key), ("$c", first.Sum(l => l._count)), ("$t", AccountStore.Stamp(ctx.Now)));
        if (row.IsSpecificReward())
        {
            var pick = ServerDice.Pick(ctx.Server.Dice, row._randomRewardItemSeed);
            if (pick >= 0 && pick < row._randomRewardItemType.Count && pick < row._randomRewardItemValue.Count)
            {
                var specific = new ItemReward(row._randomRewardItemType[pick], row._randomRewardItemValue[pick]);
                ack._specificRewardList = [specific];
                purse.Give(ack._specificRewardList);
                ctx.Exec("INSERT INTO last_specific_reward (account_id, stage_id, item_id, count, taken, time) VALUES ($a, $s, $i, $c, 0, $t)",
                    ("$a", ctx.RequireAccount.Id), ("$s", row._id), ("$i", specific._itemId), ("$c", specific._count),
                    ("$t", AccountStore.Stamp(ctx.Now)));
            }
        }
        if (firstClear && row._firstRewardItemType > 0 && row._firstRewardItemValue > 0)
        {
            ack._firstRewards = [new ItemReward(row._firstRewardItemType, row._firstRewardItemValue)];
            purse.Give(ack._firstRewards);
        }
        (ack._items, ack._itemMoneys) = (purse.Items, purse.Moneys);
        BattleDeeds.Count(ctx, row, ack);
        return ack;
    }

    /// <summary>The answer to a result the server cannot believe: success, marked abusing, nothing stored or granted.</summary>
    private static BattleStageAck Abusing(CallContext ctx, BattleStageReq req)
    {
        var ack = ctx.Answer<BattleStageAck>();
        ack._isAbusing = true;
        ack._battleResult = req._battleResult;
        return ack;
    }

    /// <summary>Adds team experience; every team level it reaches sends that level's rewards to the mailbox.</summary>
    private static void GiveTeamExp(CallContext ctx, long exp)
    {
        if (exp <= 0) return;
        var levels = ctx.Tables.Get<DesignTeamLevel>();
        var before = ctx.RequireAccount.Exp;
        var from = levels?.GetLevel(before)?._teamLevel ?? 0;
        var to = levels?.GetLevel(before + exp)?._teamLevel ?? 0;
        ctx.Player.AddExp(exp);
        for (var level = from + 1; level <= to; level++)
        {
            var reached = levels?.GetData(level);
            if (reached == null) continue;
            for (var i = 0; i < reached._rewardItemType.Count && i < reached._rewardItemValue.Count; i++)
                ctx.Player.AddMail(Storage.eType.NormalStorage, reached._rewardItemType[i], reached._rewardItemValue[i], TeamLevelMailBoxId,
                    ctx.Now, TeamLevelMailHours);
        }
    }

    /// <summary>
    /// The idle reward pays the fixed rewards of the furthest cleared normal stage (the server's
    /// record, never the client's claim) once per full collection period since the last collection,
    /// counting no more than the gauge's full time; within the first period it pays nothing. A
    /// bought collection pays a full gauge for the day's next price in cash, the count of buys
    /// starting again each day; without a price list none is sold.
    /// </summary>
    private static AckParam StageAutoReward(CallContext ctx)
    {
        var req = ctx.Req<StageAutoRewardReq>();
        var config = ctx.Tables.Get<DesignGameConfig>();
        var period = config?.GetGameConfigInt(IdleRewardTimeKey) ?? 0;
        var full = config?.GetGameConfigInt(IdleRewardMaxTimeKey) ?? 0;
        var data = ctx.Player.IdleReward();
        var furthest = Progress(ctx).GetMaxStage(WorldType.Normal);
        var lines = furthest?.GetDesignStage(ctx.Tables)?.GetRewardList() ?? [];
        data._stage = furthest?._stage ?? 0;
        var purse = new Purse(ctx.Player, ctx.Tables, ctx.Now);
        long periods;
        if (req._isBuy)
        {
            // The count belongs to the game-clock day it was bought on; a new day starts again at 0.
            data._buyCount = data.GetBuyCount(ctx.Now);
            var price = config?.GetStageAutoRewardPrice(data._buyCount) ?? 0;
            // Without a price list a full collection is not for sale, never free.
            if (lines.Count == 0 || period <= 0 || config!.StageAutoRewardPriceList.Count == 0) return ctx.Answer<StageAutoRewardAck>(STATE.STATE_NOT_SYNC);
            if (!purse.TryCharge(new Dictionary<int, long> { [DesignItem._cashId] = price })) return ctx.Answer<StageAutoRewardAck>(STATE.STATE_NOT_ENOUGH);
            data._buyCount++;
            data._buyResetTime = ctx.Now;
            periods = full / period;
        }
        else
        {
            var minutes = (long)Math.Min((ctx.Now - data._rewardTime).TotalMinutes, full);
            periods = period <= 0 ? 0 : Math.Max(0, minutes / period);
            if (periods > 0) data._rewardTime = ctx.Now;
        }
        var rewards = periods <= 0 ? [] : lines.Select(l => new ItemReward(l._itemId, l._count * periods)).ToList();
        purse.Give(rewards);
        ctx.Player.SetIdleReward(data);
        var ack = ctx.Answer<StageAutoRewardAck>();
        (ack._isBuy, ack._data, ack._items, ack._itemMoneys, ack._rewardList) = (req._isBuy, data, purse.Items, purse.Moneys, rewards);
        return ack;
    }
}
