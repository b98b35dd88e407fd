namespace Game.Client.Net.Calls;

/// <summary>Fetches the special missions and the rewards taken of them.</summary>
public sealed class WWWGetSpecialMission : WWWCall<GetSpecialMissionReq, GetSpecialMissionAck>
{
    protected override void Apply(GetSpecialMissionAck ack)
    {
        Global.Instance.AddSpecialMissionGroupDataList(ack._specialMissionGroupList);
        Global.Instance.AddSpecialMissionRewardDataList(ack._specialMissionRewardList);
    }
}
