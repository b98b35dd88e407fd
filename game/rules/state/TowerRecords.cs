using SkillType = Game.Rules.Tables.DesignTowerSkill.Data.SkillType;

namespace Game.Rules.State;

// The design rows behind the tower records, from the default tables unless a set is handed in.

public partial class Tower
{
    /// <summary>The tower row of the current level; null before the tower answer (level 0 has no row).</summary>
    public DesignTower.Data? GetDesignTower(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignTower>()?.GetData(_level);
}

public partial class TowerSkill
{
    public SkillType SkillType => (SkillType)_type;

    /// <summary>A level-1 placeholder of a type the player does not own; it is never stored.</summary>
    public static TowerSkill EmptyBuild(int type) => new() { _idx = 0, _type = type, _level = 1 };

    public void Init(int type, int level)
    {
        _idx = 0;
        _type = type;
        _level = level;
    }

    public DesignTowerSkill.Data? GetDesignTowerSkill(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignTowerSkill>()?.GetDataType(SkillType);

    public DesignTowerSkillLevel.Data? GetDesignTowerSkillLevel(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignTowerSkillLevel>()?.GetData(SkillType, _level);

    public DesignTowerSkillLevel.Data? GetDesignTowerNextLevel(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignTowerSkillLevel>()?.GetData(SkillType, _level + 1);

    /// <summary>The level rows of the skill's type by level, or null.</summary>
    public Dictionary<int, DesignTowerSkillLevel.Data>? GetDesignTowerSkillType(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignTowerSkillLevel>()?.GetTypeList(SkillType);
}

public partial class TowerSlot
{
    public DesignTowerSlot.Data? GetDesignTowerSlot(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignTowerSlot>()?.GetData(_slotId);

    public DesignTowerSlotLevel.Data? GetDesignTowerSlotLevel(TableSet? tables = null) => GetDesignTowerSlot(tables)?.GetTowerSlotLevel(_level);

    /// <summary>The slot's bonus rows at its level; none without a slot row.</summary>
    public List<ContentsFunctionData> GetContentsFunction(TableSet? tables = null) => GetDesignTowerSlot(tables)?.GetContentsFunction(_level) ?? new();
}

public partial class TowerStone
{
    public DesignTowerStone.Data? GetDesignTowerStone(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignTowerStone>()?.GetData(_slotId, _itemId);

    public DesignItem.Data? GetDesignItem(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignItem>()?.FindData(_itemId);

    /// <summary>The stone's own bonus rows; none for an empty slot or a stone without a row.</summary>
    public List<ContentsFunctionData> GetContentsFunction(TableSet? tables = null) =>
        GetDesignTowerStone(tables)?._contentsFunctionData.ToList() ?? new();
}

public partial class TowerModule
{
    public DesignTowerModule.Data? GetDesignTowerModule(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignTowerModule>()?.GetData(_slotId);

    public DesignTowerModuleEnchant.Data? GetDesignTowerModuleEnchantl(TableSet? tables = null) => GetDesignTowerModule(tables)?.GetTowerModuleEnchant(_enchantLevel);

    /// <summary>The module's bonus rows at its enchant level; none without a module row.</summary>
    public List<ContentsFunctionData> GetContentsFunction(TableSet? tables = null) => GetDesignTowerModule(tables)?.GetContentsFunction(_enchantLevel) ?? new();
}
