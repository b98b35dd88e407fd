public partial class CUser
{
    /// <summary>The team-level row of the account's experience, or null before the team levels are loaded.</summary>
    public DesignTeamLevel.Data? GetTeamLevel() => GetTeamLevel(TableManager.Get<DesignTeamLevel>());

    public DesignTeamLevel.Data? GetTeamLevel(DesignTeamLevel? levels) => levels?.GetLevel(_exp);
}
