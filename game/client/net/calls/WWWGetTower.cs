namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the tower and its owned skills. This holds what the tower level-up needs (the skill
/// records a new level makes); the login-batch fetches complete it.
/// </summary>
public sealed class WWWGetTower : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<GetTowerAck>();
        var tower = Global.Instance._towerManager;
        tower.InitTower(ack._tower);
        tower.InitTowerSkillList(ack._towerSkillList);
        return ack;
    }
}
