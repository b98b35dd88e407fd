namespace Game.Client.Net.Calls;

/// <summary>Fetches the free gacha offers, added to the running ones, with their records.</summary>
public sealed class WWWGetFreeGachaList : WWWCall<GetFreeGachaListReq, GetFreeGachaListAck>
{
    protected override void Apply(GetFreeGachaListAck ack)
    {
        WWWGetGachaList.OnServer(ack._list);
        GachaManager.Instance.SetFreeGachaGroupList(ack._list);
        GachaManager.Instance.SetGachaRecordList(ack._recordList);
    }
}
