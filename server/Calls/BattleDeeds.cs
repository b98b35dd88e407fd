using Server.Store;
using T = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Server.Calls;

/// <summary>
/// The deeds of one counted battle result: those the server sees itself it counts at once
/// (<see cref="Count"/>); of those only the client sees, what the next progress upload may count
/// (<see cref="Allow"/>). A battle reports two of them: the enemies killed and the tower skills used; the
/// summon goals and the second tower-skill goal are never reported by a battle and get nothing.
/// Each is allowed no more than the battle could hold over the time the server saw it open (from
/// its start to its result), at the fastest battle speed: an enemy dies only after the stage's
/// waves sent it in, and a tower skill fires at most once per cool-down, every skill starting
/// the battle cooling down. So no kill or use that really happened is lost, and none is made up.
/// </summary>
public static class BattleDeeds
{
    /// <summary>The fastest battle speed: the battle's clocks run this many seconds in a second.</summary>
    public const double FastestSpeed = 1.5;

    /// <summary>
    /// Counts what the answer to a counted result on <paramref name="stage"/> shows: the stage
    /// battle, won or lost, the stage's attribute cleared on a win, a first clear that paid its
    /// rewards, and the reward lines and specific reward lines it paid, in all and per item.
    /// </summary>
    public static void Count(CallContext ctx, DesignStage.Data stage, BattleStageAck ack)
    {
        var p = ctx.Player;
        var won = ack._battleResult == 1;
        p.CountDeed((int)T.Battle_Stage, 1);
        p.CountDeed((int)(won ? T.Battle_Win : T.Battle_Lose), 1);
        if (won) p.CountDeed((int)T.Clear_Attribute_Stage, 1, stage._attribute);
        if (ack._firstRewards.Count > 0) p.CountDeed((int)T.Battle_First_Clear_Reward, 1);
        CountLines(p, ack._rewardList, T.Random_Reward_Count, T.Random_Reward_Count_Type1);
        CountLines(p, ack._specificRewardList, T.Special_Reward_Count, T.Special_Reward_Count_Type1);
    }

    /// <summary>The reward lines under <paramref name="all"/>, and under <paramref name="perItem"/> with each line's item id.</summary>
    private static void CountLines(PlayerStore p, List<ItemReward> lines, T all, T perItem)
    {
        if (lines.Count == 0) return;
        p.CountDeed((int)all, lines.Count);
        foreach (var item in lines.GroupBy(l => l._itemId))
            p.CountDeed((int)perItem, item.Count(), item.Key);
    }

    /// <summary>Allows the kills and tower-skill uses of a counted battle on <paramref name="stage"/> that lasted <paramref name="played"/>.</summary>
    public static void Allow(CallContext ctx, DesignStage.Data stage, TimeSpan played)
    {
        var seconds = Math.Max(0, played.TotalSeconds) * FastestSpeed;
        ctx.Player.AllowDeed((int)T.Battle_Kill_Count, Enemies(ctx.Tables, stage, seconds));
        ctx.Player.AllowDeed((int)T.Use_Central_Skill, SkillUses(ctx, seconds));
    }

    /// <summary>The enemies the stage's waves send in within <paramref name="seconds"/> of battle time, by the battle's own timetable.</summary>
    public static long Enemies(TableSet tables, DesignStage.Data stage, double seconds) => WaveTimetable.Enemies(tables, stage, seconds);

    /// <summary>
    /// The tower-skill uses possible within <paramref name="seconds"/>: every skill kind the tower's
    /// level unlocks, at the player's level of it (level 1 when not raised yet, as the battle
    /// shows it), once per cool-down of that level (a cool-down under a second counts as one).
    /// </summary>
    private static long SkillUses(CallContext ctx, double seconds)
    {
        var tower = ctx.Player.Tower()._level;
        var held = ctx.Player.TowerSkills();
        var levels = ctx.Tables.Get<DesignTowerSkillLevel>();
        long n = 0;
        foreach (var skill in ctx.Tables.Get<DesignTowerSkill>()?.DataList ?? [])
        {
            if (tower < skill._needTowerLevel) continue;
            var level = held.FirstOrDefault(s => s._type == (int)skill._type)?._level ?? 1;
            if (levels?.GetData(skill._type, level) is not { } row) continue;
            n += (long)Math.Floor(seconds / Math.Max(row._coolTime, 1));
        }
        return n;
    }
}
