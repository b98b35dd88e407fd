/*
 * Sets the tower before its skill list; a tower level-up that activates more skills sends this
 * call again.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the tower's level and skills.</summary>
public sealed class WWWGetTower : WWWCall<GetTowerReq, GetTowerAck>
{
    protected override void Apply(GetTowerAck ack)
    {
        var tower = Global.Instance._towerManager;
        tower.InitTower(ack._tower);
        tower.InitTowerSkillList(ack._towerSkillList);
    }
}
