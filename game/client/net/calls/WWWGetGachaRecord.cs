/*
 * Passes the records to GachaManager through the same setter the free-offer fetch uses.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the player's gacha records.</summary>
public sealed class WWWGetGachaRecord : WWWCall<GetGachaRecordReq, GetGachaRecordAck>
{
    protected override void Apply(GetGachaRecordAck ack)
    {
        GachaManager.Instance.SetGachaRecordList(ack._list);
    }
}
