namespace Game.Client.Net.Calls;

/// <summary>Fetches every stage the player cleared.</summary>
public sealed class WWWGetStage : WWWCall<GetStageReq, GetStageAck>
{
    protected override void Apply(GetStageAck ack)
    {
        StageManager.Instance.SetStageList(ack._list, true);
    }
}
