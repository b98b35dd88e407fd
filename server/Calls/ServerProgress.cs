using T = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using Server.Store;

namespace Server.Calls;

/// <summary>
/// Mission and achievement progress as the server counts it. A criterion the server can see in its
/// own rows (team level, tower, heroes, stages, upgrades, login days) or in the deeds its calls
/// counted (purchases, pulls, party changes, spending, battle results) takes the server's value;
/// an uploaded one is ignored. A deed only the client sees (kills, tower-skill uses, adverts, scene
/// changes) may rise up to what the battles and calls recorded since the last upload allow, never
/// past the goal and never downward.
/// </summary>
public static class ServerProgress
{
    /// <summary>Deeds that every call of a session may stand for once.</summary>
    public static readonly T[] PerCallDeeds = [T.Change_Scene_Count, T.Change_Language_Count];

    /// <summary>Deeds only the client sees; the rest the server counts itself.</summary>
    private static readonly HashSet<T> ClientOnly =
    [
        T.Battle_Kill_Count, T.Use_Central_Skill, T.Use_Central_Skill_2, T.Change_Scene_Count, T.Change_Language_Count, T.Ads_Count,
        T.Battle_Summon_Count_1, T.Battle_Summon_Count_Attribute, T.Battle_Summon_Count_Nation, T.Battle_Summon_Count_Fame,
        T.Battle_Summon_Count_Price, T.Battle_Summon_Target, T.Use_Special_Item, T.Use_Special_Item2,
    ];

    public static bool IsClientOnly(int type) => ClientOnly.Contains((T)type);

    /// <summary>The server's own value of a criterion, from the player's rows or the deeds its calls counted.</summary>
    public static long OwnValue(CallContext ctx, CriteriaData c)
    {
        var p = ctx.Player;
        switch ((T)c._type)
        {
            case T.Lv: return ctx.RequireAccount.ToUser(false).GetTeamLevel(ctx.Tables)?._teamLevel ?? 0;
            case T.Exp: return ctx.RequireAccount.Exp;
            case T.Central_Lv: return p.Tower()._level;
            case T.Central_Skill_Active_Count: return p.TowerSkills().Count(s => s._level > 0);
            case T.Upgrade_Lv: return p.Upgrades().Sum(u => (long)u._level);
            case T.Upgrade_Active: return p.Upgrades().Count(u => u._level > 0);
            case T.Have_Character_Count: return p.Characters().Count;
            case T.Have_Character_Count_Grade: return p.Characters().Count(h => h._grade >= c._condition1);
            case T.Clear_Stage:
            case T.Clear_Normal_Stage:
                return p.Stages().Count(s => c._condition1 <= 0 || s._worldId == c._condition1);
            case T.Clear_World: return WorldCleared(ctx, c._condition1) ? 1 : 0;
            case T.Login_Day_Count: return p.DaysSeen(DateTime.MinValue, ctx.Now);
            // A linked platform account (Google or Apple), as the client counts it: 1 once linked.
            case T.Account_Connect_Count:
                return AccountStore.Integrations(ctx.Db, ctx.Tx, ctx.RequireAccount.Id).Count > 0 ? 1 : 0;
            default: return p.DeedCount(c._type, c._condition1, c._condition2);
        }
    }

    private static bool WorldCleared(CallContext ctx, int worldId)
    {
        var stages = ctx.Tables.Get<DesignStage>()?.DataList.Where(s => s._worldId == worldId).Select(s => s._stage).ToHashSet();
        if (stages == null || stages.Count == 0) return false;
        var cleared = ctx.Player.Stages().Where(s => s._worldId == worldId).Select(s => s._stage).ToHashSet();
        return stages.IsSubsetOf(cleared);
    }

    /// <summary>
    /// The value the server keeps for one entry after an upload of <paramref name="uploaded"/>:
    /// its own value for what it sees, else a raise within the allowance; capped by the goal,
    /// never below what it kept.
    /// </summary>
    public static long Next(CallContext ctx, PlayerStore.Board board, CriteriaData c, long kept, long uploaded, long goal)
    {
        long value;
        if (IsClientOnly(c._type))
        {
            var allowed = ctx.Player.DeedAllowance(board, c._type);
            value = Math.Min(uploaded, kept + allowed);
        }
        else value = OwnValue(ctx, c);
        if (goal > 0) value = Math.Min(value, goal);
        return Math.Max(kept, value);
    }

    /// <summary>An entry the server kept, brought up to its own value for what it sees (client-only deeds stay as uploaded).</summary>
    public static long Recount(CallContext ctx, CriteriaData c, long kept, long goal) =>
        IsClientOnly(c._type) ? kept : Math.Max(kept, goal > 0 ? Math.Min(OwnValue(ctx, c), goal) : OwnValue(ctx, c));
}
