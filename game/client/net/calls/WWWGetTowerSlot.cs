/*
 * Loads the whole slot list, whereas raising one slot goes through SetTowerSlot.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the tower's slots.</summary>
public sealed class WWWGetTowerSlot : WWWCall<GetTowerSlotReq, GetTowerSlotAck>
{
    protected override void Apply(GetTowerSlotAck ack)
    {
        Global.Instance._towerManager.SetTowerSlotList(ack._towerSlotList);
    }
}
