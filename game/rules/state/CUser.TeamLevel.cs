namespace Game.Rules.State;

public partial class CUser
{
    /// <summary>The team-level row of the account's experience (in the given set, else the default one), or null before the team levels are loaded.</summary>
    public DesignTeamLevel.Data? GetTeamLevel(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignTeamLevel>()?.GetLevel(_exp);

    public DesignTeamLevel.Data? GetTeamLevel(DesignTeamLevel? levels) => levels?.GetLevel(_exp);
}
