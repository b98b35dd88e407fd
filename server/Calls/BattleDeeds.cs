using T = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Server.Calls;

/// <summary>
/// What one counted battle result lets the next progress upload count of the deeds only the
/// client sees. A battle reports two of them: the enemies killed and the tower skills used; the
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

    /// <summary>The firings of one wave row counted at most: an endless row over a battle left open for days stays a bounded count.</summary>
    public const int MaxFirings = 100_000;

    /// <summary>Allows the kills and tower-skill uses of a counted battle on <paramref name="stage"/> that lasted <paramref name="played"/>.</summary>
    public static void Allow(CallContext ctx, DesignStage.Data stage, TimeSpan played)
    {
        var seconds = Math.Max(0, played.TotalSeconds) * FastestSpeed;
        ctx.Player.AllowDeed((int)T.Battle_Kill_Count, Enemies(ctx.Tables, stage, seconds));
        ctx.Player.AllowDeed((int)T.Use_Central_Skill, SkillUses(ctx, seconds));
    }

    /// <summary>The enemies the stage's waves send in within <paramref name="seconds"/> of battle time; rows without an enemy hero send none.</summary>
    public static long Enemies(TableSet tables, DesignStage.Data stage, double seconds)
    {
        var patterns = tables.Get<DesignEnemyPattern>();
        long n = 0;
        foreach (var id in stage._enemyPattern)
            foreach (var row in patterns?.GetData(id) ?? [])
                if (row._summonEnemyAmount > 0 && row.GetCharacter(stage) != null) n += Entered(row, seconds);
        return n;
    }

    /// <summary>
    /// The enemies one wave row sends in by <paramref name="seconds"/>: it fires at its start time,
    /// then once per interval (shortened every so many firings) up to its repeat limit and end
    /// time; each firing's enemies enter one cool time apart. An interval under a second (which
    /// the battle allows only before the first shortening) counts as a second, so a malformed row
    /// cannot make the count run away.
    /// </summary>
    private static long Entered(DesignEnemyPattern.Data row, double seconds)
    {
        double t = row._startTime, interval = row._interval;
        var grown = 0;
        long n = 0;
        for (var fired = 0; fired < MaxFirings && (row._repeat <= 0 || fired < row._repeat); fired++)
        {
            if (t > seconds || (row._endTime > 0 && t > row._endTime)) break;
            if (row._intervalGrowCount > 0 && grown < row._intervalGrowMax && fired > 0 && fired % row._intervalGrowCount == 0)
            {
                grown++;
                interval = Math.Max(interval - row._intervalGrowValue, 1);
            }
            var cool = (double)row._summonEnemyCooltime;
            n += cool <= 0 ? row._summonEnemyAmount : Math.Min(row._summonEnemyAmount, (long)Math.Floor((seconds - t) / cool) + 1);
            t += Math.Max(interval, 1);
        }
        return n;
    }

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
