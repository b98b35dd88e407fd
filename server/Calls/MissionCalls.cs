using Server.Data;

namespace Server.Calls;

/// <summary>Mission boards with their progress, achievements and special missions.</summary>
public static partial class MissionCalls
{
    public static void Register(CallRegistry r)
    {
        RegisterRewards(r);
        r.Add("GetMission", ctx =>
        {
            // A repeating board whose day has passed starts its new day before it is read.
            MissionBoards.RenewDaily(ctx.Player, ctx.Tables, ctx.Now);
            var ack = ctx.Answer<GetMissionAck>();
            ack._listData = ctx.Player.Missions();
            ack._listProgressData = ctx.Player.MissionProgress();
            ack._achievementList = ctx.Player.Achievements();
            return ack;
        });
        r.Fetch<GetSpecialMissionAck>("GetSpecialMission", (ctx, ack) =>
        {
            ack._specialMissionGroupList = ctx.Player.SpecialMissions();
            ack._specialMissionRewardList = ctx.Player.SpecialMissionRewards();
        });
    }
}
