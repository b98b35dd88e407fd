namespace Server.Calls;

/// <summary>Cleared stages, the stage statistics of all players and the idle reward.</summary>
public static class StageCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetStage", ctx =>
        {
            var ack = ctx.Answer<GetStageAck>();
            ack._list = ctx.Player.Stages();
            return ack;
        });
        r.Add("StatGetStage", ctx =>
        {
            var req = ctx.Req<StatGetStageReq>();
            var ack = ctx.Answer<StatGetStageAck>();
            ack._list = ctx.Player.StageStats(req._worldIds ?? [], req._stageIds ?? []);
            foreach (var s in ack._list) s._updateTime = ctx.Now;
            ack._totalUser = ctx.Player.AccountCount();
            return ack;
        });
        r.Add("GetStageAutoReward", ctx =>
        {
            var ack = ctx.Answer<GetStageAutoRewardAck>();
            ack._data = ctx.Player.IdleReward();
            return ack;
        });
    }
}
