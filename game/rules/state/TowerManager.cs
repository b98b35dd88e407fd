namespace Game.Rules.State;

/// <summary>
/// The player's central tower. This holds its level, its skills and the bonus rows of its slots,
/// stones and modules (none yet) for the account-wide list; the tower code completes it.
/// </summary>
public sealed class TowerManager
{
    public Tower _tower = new();
    public List<TowerSkill> _towerSkillList = new();
    public readonly List<ContentsFunctionData> _slotContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _stoneContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _moduleContentsFunctionData = new();

    public void Init()
    {
        _tower = new Tower();
        _towerSkillList = new List<TowerSkill>();
        _slotContentsFunctionData.Clear();
        _stoneContentsFunctionData.Clear();
        _moduleContentsFunctionData.Clear();
    }

    public void InitTower(Tower? tower) => _tower = tower ?? new Tower();

    public void InitTowerSkillList(List<TowerSkill>? skills) => _towerSkillList = skills ?? new List<TowerSkill>();

    public Tower GetTower() => _tower;

    public List<TowerSkill> GetTowerSkillList() => _towerSkillList;
}
