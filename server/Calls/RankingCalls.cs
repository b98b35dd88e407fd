namespace Server.Calls;

/// <summary>
/// A world's ranking from the accounts' cleared stages: the furthest stage first, the earlier
/// account first on a tie. Other players appear by name only (a player without a name as "Guest"),
/// and the list is capped.
/// </summary>
public static class RankingCalls
{
    public const int MaxRankings = 100;
    public const string NoName = "Guest";

    public static void Register(CallRegistry r) => r.Add("GetWorldRanking", GetWorldRanking);

    private static AckParam GetWorldRanking(CallContext ctx)
    {
        var req = ctx.Req<GetWorldRankingReq>();
        var account = ctx.RequireAccount;
        var ack = ctx.Answer<GetWorldRankingAck>();
        if (ctx.Server.Tables.Get<DesignWorld>()?.GetData(req.worldId) is not { _isRanking: true })
        {
            ack.rankingResult.rankings = null;
            return ack;
        }
        var list = ack.rankingResult.rankings = new List<WorldRanking>();
        using var cmd = ctx.Command("""
            SELECT a.id, a.name, max(s.stage) AS best FROM stage s JOIN account a ON a.id = s.account_id
            WHERE s.world_id = $w GROUP BY a.id ORDER BY best DESC, a.id ASC
            """, ("$w", req.worldId));
        using var r = cmd.ExecuteReader();
        var rank = 0;
        while (r.Read())
        {
            rank++;
            var id = r.GetInt32(0);
            var best = r.GetInt32(2);
            if (id == account.Id)
            {
                ack.rankingResult.myRank = rank;
                ack.rankingResult.myStage = best;
            }
            if (rank <= MaxRankings)
            {
                var name = r.GetString(1);
                list.Add(new WorldRanking { rank = rank, name = name.Length > 0 ? name : NoName, stage = best });
            }
        }
        return ack;
    }
}
