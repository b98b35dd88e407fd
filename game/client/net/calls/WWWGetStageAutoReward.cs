namespace Game.Client.Net.Calls;

/// <summary>Fetches the idle reward's state.</summary>
public sealed class WWWGetStageAutoReward : WWWCall<GetStageAutoRewardReq, GetStageAutoRewardAck>
{
    protected override void Apply(GetStageAutoRewardAck ack)
    {
        StageManager.Instance._stageAutoReward = ack._data;
    }
}
