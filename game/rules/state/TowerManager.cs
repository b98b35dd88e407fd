namespace Game.Rules.State;

/// <summary>
/// The player's central tower: its level and skills, slots, stones and modules as the server sends
/// them, and the bonus rows of its slots, stones and modules (none yet) for the account-wide list;
/// the tower code completes it.
/// </summary>
public sealed class TowerManager
{
    public readonly List<ContentsFunctionData> _slotContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _stoneContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _moduleContentsFunctionData = new();

    public Tower _tower = new();
    public List<TowerSkill> _towerSkillList = new();
    public readonly Dictionary<int, TowerSlot> _towerSlotList = new();
    public readonly Dictionary<int, TowerStone> _towerStoneList = new();
    public readonly Dictionary<int, TowerModule> _towerModuleList = new();

    public void SetTowerSlotList(IEnumerable<TowerSlot> list) => Store(list, _towerSlotList, s => s._slotId);

    public void SetTowerStoneList(IEnumerable<TowerStone> list) => Store(list, _towerStoneList, s => s._slotId);

    public void SetTowerModuleList(IEnumerable<TowerModule> list) => Store(list, _towerModuleList, m => m._slotId);

    private static void Store<T>(IEnumerable<T> list, Dictionary<int, T> into, Func<T, int> slot) where T : class
    {
        foreach (var record in list)
            if (record != null) into[slot(record)] = record;
    }

    public void Init()
    {
        _tower = new Tower();
        _towerSkillList = new List<TowerSkill>();
        _towerSlotList.Clear();
        _towerStoneList.Clear();
        _towerModuleList.Clear();
        _slotContentsFunctionData.Clear();
        _stoneContentsFunctionData.Clear();
        _moduleContentsFunctionData.Clear();
    }
}
