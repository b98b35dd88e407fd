namespace Game.Client.Net.Calls;

/// <summary>Fetches the stones set in the tower.</summary>
public sealed class WWWGetTowerStone : WWWCall<GetTowerStoneReq, GetTowerStoneAck>
{
    protected override void Apply(GetTowerStoneAck ack)
    {
        Global.Instance._towerManager.SetTowerStoneList(ack._towerStoneList);
    }
}
