/*
 * Binds stage call names to handlers in the registry: simple reads use Fetch and only fill the
 * answer, while StatGetStage uses Add and builds its answer from the request's id lists.
 */
namespace Server.Calls;

/// <summary>Cleared stages, the stage statistics of all players and the idle reward.</summary>
public static partial class StageCalls
{
    public static void Register(CallRegistry r)
    {
        RegisterBattle(r);
        r.Fetch<GetStageAck>("GetStage", (ctx, ack) => ack._list = ctx.Player.Stages());
        r.Add("StatGetStage", ctx =>
        {
            var req = ctx.Req<StatGetStageReq>();
            var ack = ctx.Answer<StatGetStageAck>();
            ack._list = ctx.Player.StageStats(req._worldIds ?? [], req._stageIds ?? []);
            // Overwrites each row's update time with this call's time.
            foreach (var s in ack._list) s._updateTime = ctx.Now;
            ack._totalUser = ctx.Player.AccountCount();
            return ack;
        });
        r.Fetch<GetStageAutoRewardAck>("GetStageAutoReward", (ctx, ack) => ack._data = ctx.Player.IdleReward());
    }
}
