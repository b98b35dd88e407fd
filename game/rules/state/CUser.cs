namespace Game.Rules.State;

/// <summary>The account record every answer carries: its derived team level and exp progress.</summary>
public partial class CUser
{
    /// <summary>True when the experience's team level is above that of <paramref name="beforeExp"/>.</summary>
    public bool IsLevelUp(long beforeExp) => IsLevelUp(beforeExp, TableSet.Default.Get<DesignTeamLevel>());

    public bool IsLevelUp(long beforeExp, DesignTeamLevel? levels)
    {
        var now = levels?.GetLevel(_exp);
        var before = levels?.GetLevel(beforeExp);
        return now != null && before != null && now._teamLevel > before._teamLevel;
    }

    /// <summary>Experience gathered within the current level and the span of that level.</summary>
    public void GetReqExp(out long cur, out long req) => GetReqExp(TableSet.Default.Get<DesignTeamLevel>(), out cur, out req);

    public void GetReqExp(DesignTeamLevel? levels, out long cur, out long req)
    {
        cur = req = 0;
        var level = levels?.GetLevel(_exp);
        if (level == null) return;
        var start = level._teamLevel <= 1 ? 0 : levels!.GetData(level._teamLevel - 1)?._teamExp ?? 0;
        cur = Math.Max(0, _exp - start);
        req = Math.Max(0, level._teamExp - start);
    }

    /// <summary>
    /// The filled share of the top bar's exp gauge, 0 to 1: a level with no span (or the last
    /// level, whose experience runs past its threshold) shows full.
    /// </summary>
    public float GetReqExpPercent() => GetReqExpPercent(TableSet.Default.Get<DesignTeamLevel>());

    public float GetReqExpPercent(DesignTeamLevel? levels)
    {
        GetReqExp(levels, out var cur, out var req);
        if (levels?.GetLevel(_exp) == null) return 0f;
        if (req <= 0) return 1f;
        return Math.Clamp((float)cur / req, 0f, 1f);
    }

    /// <summary>Refreshes the current scene's team-level display.</summary>
    public void UpdateUI() => StateClient.Current.UpdateTeamLevel();

    /// <summary>The player's user code, made from the account id and its creation time.</summary>
    public string GetUserCode() => TableSet.GetUserCode(_id, _createTime);
}
