namespace Game.Rules.State;

/// <summary>
/// The player's central tower: its level, its tower skills, and the slots, stones and modules whose
/// bonus rows join the account-wide list; and the new markers of the tower menu. The markers read
/// the tables, the team level and the owned counts handed in, else the default ones. Before the
/// tower answer the tower is level 0, which has no tower row: no marker shows then.
/// </summary>
public sealed class TowerManager : TableReader
{
    public Tower _tower = new();
    public readonly List<TowerSkill> _towerSkillList = new();
    public readonly Dictionary<int, TowerSlot> _towerSlotList = new();
    public readonly Dictionary<int, TowerStone> _towerStoneList = new();
    public readonly Dictionary<int, TowerModule> _towerModuleList = new();
    public readonly List<ContentsFunctionData> _slotContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _stoneContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _moduleContentsFunctionData = new();

    /// <summary>A new level-0 tower without skills, slots, stones or modules; the bonus lists stay until the next list answer.</summary>
    public void Init()
    {
        _tower = new Tower();
        _towerSkillList.Clear();
        _towerSlotList.Clear();
        _towerStoneList.Clear();
        _towerModuleList.Clear();
    }

    // ---- tower and skills ---------------------------------------------------------------------

    public void InitTower(Tower? tower) => _tower = tower ?? new Tower();

    public void InitTowerSkillList(IEnumerable<TowerSkill>? list)
    {
        _towerSkillList.Clear();
        _towerSkillList.AddRange(list ?? []);
    }

    public Tower GetTower() => _tower;

    public List<TowerSkill> GetTowerSkillList() => _towerSkillList;

    /// <summary>Replaces the owned skill of the same type; a placeholder (index 0 or less) changes nothing.</summary>
    public void UpdateTowerSkill(TowerSkill? skill)
    {
        if (skill == null || skill._idx <= 0) return;
        var index = _towerSkillList.FindIndex(s => s._type == skill._type);
        if (index >= 0) _towerSkillList.RemoveAt(index);
        _towerSkillList.Add(skill);
    }

    /// <summary>The owned skill of a type, else a level-1 placeholder that is not stored.</summary>
    public TowerSkill GetTowerSkill(int type) => _towerSkillList.FirstOrDefault(s => s._type == type) ?? TowerSkill.EmptyBuild(type);

    /// <summary>How many tower skills the current tower level makes active.</summary>
    public int GetActiveTowerSkillCount() => Tables.Get<DesignTowerSkill>()?.DataList.Count(s => s._needTowerLevel <= _tower._level) ?? 0;

    // ---- slots, stones, modules ---------------------------------------------------------------

    public void SetTowerSlotList(IEnumerable<TowerSlot>? list)
    {
        foreach (var s in list ?? []) SetTowerSlot(s, false);
        UpdateSlotContentsFunction();
    }

    public void SetTowerStoneList(IEnumerable<TowerStone>? list)
    {
        foreach (var s in list ?? []) SetTowerStone(s, false);
        UpdateStoneContentsFunction();
    }

    public void SetTowerModuleList(IEnumerable<TowerModule>? list)
    {
        foreach (var m in list ?? []) SetTowerModule(m, false);
        UpdateModuleContentsFunction();
    }

    public void SetTowerSlot(TowerSlot? slot, bool rebuild)
    {
        if (slot == null) return;
        _towerSlotList[slot._slotId] = slot;
        if (rebuild) UpdateSlotContentsFunction();
    }

    public void SetTowerStone(TowerStone? stone, bool rebuild)
    {
        if (stone == null) return;
        _towerStoneList[stone._slotId] = stone;
        if (rebuild) UpdateStoneContentsFunction();
    }

    public void SetTowerModule(TowerModule? module, bool rebuild)
    {
        if (module == null) return;
        _towerModuleList[module._slotId] = module;
        if (rebuild) UpdateModuleContentsFunction();
    }

    public TowerSlot? GetTowerSlot(int slotId) => _towerSlotList.TryGetValue(slotId, out var s) ? s : null;

    public TowerStone? GetTowerStone(int slotId) => _towerStoneList.TryGetValue(slotId, out var s) ? s : null;

    public TowerModule? GetTowerModule(int slotId) => _towerModuleList.TryGetValue(slotId, out var m) ? m : null;

    public List<ContentsFunctionData> GetSlotContentsFunctionList() => _slotContentsFunctionData;

    public List<ContentsFunctionData> GetStoneContentsFunctionList() => _stoneContentsFunctionData;

    public List<ContentsFunctionData> GetModuleContentsFunctionList() => _moduleContentsFunctionData;

    private void UpdateSlotContentsFunction() =>
        Rebuild(_slotContentsFunctionData, _towerSlotList.Values.Select(s => s.GetContentsFunction(Tables)));

    private void UpdateStoneContentsFunction() =>
        Rebuild(_stoneContentsFunctionData, _towerStoneList.Values.Select(s => s.GetContentsFunction(Tables)));

    private void UpdateModuleContentsFunction() =>
        Rebuild(_moduleContentsFunctionData, _towerModuleList.Values.Select(m => m.GetContentsFunction(Tables)));

    /// <summary>Refills a cached bonus list with the rows of each stored record, in map order.</summary>
    internal static void Rebuild(List<ContentsFunctionData> cache, IEnumerable<List<ContentsFunctionData>> rowsOfEach)
    {
        cache.Clear();
        foreach (var rows in rowsOfEach) cache.AddRange(rows);
    }

    // ---- new markers --------------------------------------------------------------------------

    private static int TeamLevel() => Global.Instance._User.GetTeamLevel()?._teamLevel ?? 0;

    private static long Count(int itemId) => Global.Instance._inventory.GetCount(itemId);

    /// <summary>The tower menu's marker: a level-up, a slot, stone or module upgrade, or new tower skills.</summary>
    public bool IsTowerNew() => IsTowerNew(TeamLevel(), Count);

    public bool IsTowerNew(int teamLevel, Func<int, long> count)
    {
        if (_tower.GetDesignTower(Tables) == null) return false;
        return IsNewTowerLevelUp(teamLevel, count) || IsNewTowerSlot(0, count) || IsNewTowerStone(0, count)
            || IsNewTowerModule(0, count) || IsNewTowerSkill();
    }

    public bool IsNewTowerLevelUp() => IsNewTowerLevelUp(TeamLevel(), Count);

    /// <summary>A next level exists, the team level reaches the current row's need and its cost (the level being left) is covered.</summary>
    public bool IsNewTowerLevelUp(int teamLevel, Func<int, long> count)
    {
        var row = _tower.GetDesignTower(Tables);
        if (row == null || row.GetNextLevel() == null) return false;
        return teamLevel >= row._needTeamLevel && CheckConsume.CheckConsumeResult(row._needItem, count);
    }

    public bool IsNewTowerSlot(int slotId) => IsNewTowerSlot(slotId, Count);

    /// <summary>A slot open at the tower level (id up to the tower row's slot count; 0 for any) can be raised with owned items.</summary>
    public bool IsNewTowerSlot(int slotId, Func<int, long> count)
    {
        var open = _tower.GetDesignTower(Tables)?._slot ?? 0;
        foreach (var row in Tables.Get<DesignTowerSlot>()?.DataList ?? [])
        {
            if (slotId != 0 && row._id != slotId) continue;
            if (row._id > open) continue;
            var level = row.GetTowerSlotLevel(GetTowerSlot(row._id)?._level ?? 1);
            if (level?.GetNext() != null && CheckConsume.CheckConsumeResult(level._needItem, count)) return true;
        }
        return false;
    }

    public bool IsNewTowerStone(int slotId) => IsNewTowerStone(slotId, Count);

    /// <summary>
    /// A slot (0 for any) has no stone and a stone of it is owned, or holds one and a stone of a
    /// higher grade of it is owned. A stone counts as owned while at least one is held.
    /// </summary>
    public bool IsNewTowerStone(int slotId, Func<int, long> count)
    {
        if (_tower.GetDesignTower(Tables) == null) return false;
        var stones = Tables.Get<DesignTowerStone>();
        if (stones == null) return false;
        foreach (var (slot, byItem) in stones._dicSlotData.Groups)
        {
            if (slotId != 0 && slot != slotId) continue;
            var equipped = GetTowerStone(slot);
            if (equipped == null || equipped._itemId == 0)
            {
                if (byItem.Values.Any(s => Owns(s._itemId, count))) return true;
            }
            else if (stones.GetData(slot, equipped._itemId) is { } worn)
            {
                if (byItem.Values.Any(s => s._slotGrade > worn._slotGrade && Owns(s._itemId, count))) return true;
            }
        }
        return false;
    }

    /// <summary>A stone item of a kind the inventories hold, and at least one of it.</summary>
    private bool Owns(int itemId, Func<int, long> count) =>
        Tables.Get<DesignItem>()?.FindData(itemId)?._type is DesignItem.Data.Type.Currency or DesignItem.Data.Type.Normal && count(itemId) > 0;

    public bool IsNewTowerModule(int slotId) => IsNewTowerModule(slotId, Count);

    /// <summary>A module (0 for any; enchant level 0 without a record) has a next enchant level whose cost is covered.</summary>
    public bool IsNewTowerModule(int slotId, Func<int, long> count)
    {
        if (_tower.GetDesignTower(Tables) == null) return false;
        foreach (var row in Tables.Get<DesignTowerModule>()?.DataList ?? [])
        {
            if (slotId != 0 && row._id != slotId) continue;
            var enchant = row.GetTowerModuleEnchant(GetTowerModule(row._id)?._enchantLevel ?? 0);
            if (enchant?.GetNext() != null && CheckConsume.CheckConsumeResult(enchant._needItem, count)) return true;
        }
        return false;
    }

    /// <summary>More tower skills became active since the tower popup's skill tab was last seen (on for a fresh install).</summary>
    public bool IsNewTowerSkill() => Option.GetOption(Option.OptionType.NewTowerSkill, 1) == 1;

    public void SetNewTowerSkill(bool isNew)
    {
        if (IsNewTowerSkill() == isNew) return;
        Option.SetOption(Option.OptionType.NewTowerSkill, isNew ? 1 : 0);
    }
}
