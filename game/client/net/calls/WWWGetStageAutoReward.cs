/*
 * Stores the idle reward only when the answer carries one; otherwise the held state stays and a
 * warning is logged.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the idle reward's state.</summary>
public sealed class WWWGetStageAutoReward : WWWCall<GetStageAutoRewardReq, GetStageAutoRewardAck>
{
    protected override void Apply(GetStageAutoRewardAck ack)
    {
        if (ack._data != null) StageManager.Instance._stageAutoReward = ack._data;
        else Log.Warning("WWWGetStageAutoReward: the answer carried no _data; the idle reward stays as it was");
    }
}
