/*
 * Hands the module list to the tower manager, which also takes the slots and stones.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the tower's modules.</summary>
public sealed class WWWGetTowerModule : WWWCall<GetTowerModuleReq, GetTowerModuleAck>
{
    protected override void Apply(GetTowerModuleAck ack)
    {
        Global.Instance._towerManager.SetTowerModuleList(ack._towerModuleList);
    }
}
