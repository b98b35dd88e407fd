using Server.Store;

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
        // Read from the kept furthest stages and their counts: the cost is the list's, not the players'.
        var rank = 0;
        foreach (var (_, name, best) in WorldStats.Leaders(ctx.Db, ctx.Tx, req.worldId, MaxRankings))
            list.Add(new WorldRanking { rank = ++rank, name = name.Length > 0 ? name : NoName, stage = best });
        var mine = WorldStats.Best(ctx.Db, ctx.Tx, req.worldId, account.Id);
        if (mine > 0)
        {
            ack.rankingResult.myRank = WorldStats.Rank(ctx.Db, ctx.Tx, req.worldId, account.Id, mine);
            ack.rankingResult.myStage = mine;
        }
        return ack;
    }
}
