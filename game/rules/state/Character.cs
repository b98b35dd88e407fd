namespace Game.Rules.State;

/// <summary>
/// The record of one hero: owned by the player, copied into a battle, or an enemy made from an
/// enemy-pattern row. Beside its stored state (level, equipped enchant items, skin, magic) it
/// answers what the game asks of the hero's design: its rows, skills, magic and enchant state.
/// The numbers come from the stat chain (the other half of this class).
/// </summary>
public partial class Character : BaseObject
{
    public int _level = 1;
    public int _slot;
    public List<bool> _equip = new();
    public int _skinId;
    public List<int> _magicList = new();
    public bool _isUser = true;
    public List<int> _addSkills = new();
    [NonSerialized] public bool _isInitBaseContentsFunction;
    [NonSerialized] public List<ContentsFunctionData> _baseContentsFunction = new();
    public bool _isBook;

    [NonSerialized] private DesignCharacter.Data? _designCharacter;

    /// <summary>The hero's design row, cached after the first lookup that finds it; null for an unknown id.</summary>
    public DesignCharacter.Data? GetDesignCharacter() => GetDesignCharacter(TableSet.Default.Get<DesignCharacter>());

    public DesignCharacter.Data? GetDesignCharacter(DesignCharacter? heroes)
    {
        if (_designCharacter != null && _designCharacter._id == _designId) return _designCharacter;
        _designCharacter = heroes?.GetData(_designId);
        return _designCharacter;
    }

    private DesignCharacter.Data? Design(TableSet? tables) => GetDesignCharacter((tables ?? TableSet.Default).Get<DesignCharacter>());

    /// <summary>The hero's name in the interface language; empty for an unknown hero.</summary>
    public override string GetName() => GetDesignCharacter() is { } row ? TableSet.Default.String(row._name) : "";

    // ---- design lookups ---------------------------------------------------------------------

    public CharacterCatalogue.Data? GetDesignCharacterAttribute(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterAttribute>()?.GetData(d._attribute) : null;

    public CharacterCatalogue.Data? GetDesignCharacterNation(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterNation>()?.GetData(d._nation) : null;

    public DesignCharacterFame.Data? GetDesignCharacterFame(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterFame>()?.GetData(d._fame) : null;

    public CharacterCatalogue.Data? GetDesignCharacterType(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterType>()?.GetData(d._type) : null;

    public CharacterCatalogue.Data? GetDesignCharacterAttackType(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterAttackType>()?.GetData(d._attackType) : null;

    public CharacterCatalogue.Data? GetDesignCharacterGroundType(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterGroundType>()?.GetData(d._groundType) : null;

    public DesignCharacterGrade.Data? GetDesignCharacterGrade(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignCharacterGrade>()?.GetData(_grade);

    /// <summary>The feature rows of the design's feature ids in list order; ids without a row are skipped.</summary>
    public List<CharacterCatalogue.Data> GetDesignCharacterFeature(TableSet? tables = null)
    {
        var list = new List<CharacterCatalogue.Data>();
        var features = (tables ?? TableSet.Default).Get<DesignCharacterFeature>();
        foreach (var id in Design(tables)?._feature ?? [])
            if (features?.GetData(id) is { } row) list.Add(row);
        return list;
    }

    public DesignCharacterLevel.Data? GetDesignCharacterLevel(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterLevel>()?.GetData(d._levelUpType, _grade, _level) : null;

    public DesignCharacterUpgrade.Data? GetDesignCharacterUpgrade(TableSet? tables = null) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterUpgrade>()?.GetData(d._upgradeType, _grade) : null;

    public DesignCharacterEnchant.Data? GetDesignCharacterEnchant(TableSet? tables = null) => Enchant(tables, _enchantLevel);

    public DesignCharacterEnchant.Data? GetDesignCharacterEnchantNext(TableSet? tables = null) => Enchant(tables, _enchantLevel + 1);

    private DesignCharacterEnchant.Data? Enchant(TableSet? tables, int level) =>
        Design(tables) is { } d ? (tables ?? TableSet.Default).Get<DesignCharacterEnchant>()?.GetData(d._enchantType, level) : null;

    public DesignSkin.Data? GetDesignSkin(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignSkin>()?.GetData(_skinId);

    // ---- plain design values ----------------------------------------------------------------

    public int GetFame() => GetDesignCharacter()?._fame ?? 0;
    public int GetAttribute() => GetDesignCharacter()?._attribute ?? 0;
    public int GetNation() => GetDesignCharacter()?._nation ?? 0;
    public DesignCharacter.Data.GroundType GetGroundType() => GetDesignCharacter()?._groundType ?? default;
    public int GetTargetOrder() => GetDesignCharacter()?._targetOrder ?? 0;
    public List<int> GetAttackGroundType() => GetDesignCharacter()?._attackGroundType ?? new List<int>();
    public float GetSize() => GetDesignCharacter()?._size ?? 0f;
    public float GetEffectScale() => GetDesignCharacter()?._effectScale ?? 0f;
    public float GetScale() => GetDesignCharacter()?._skeletonData._scale ?? 0f;

    // ---- skills and magic -------------------------------------------------------------------

    /// <summary>The skill rows of the design's skills, then of the added skills, in list order; ids without a row are skipped.</summary>
    public List<DesignSkill.Data> GetSkillList(TableSet? tables = null)
    {
        var skills = (tables ?? TableSet.Default).Get<DesignSkill>();
        var list = new List<DesignSkill.Data>();
        foreach (var id in (Design(tables)?._skill ?? []).Concat(_addSkills))
            if (skills?.GetData(id) is { } row) list.Add(row);
        return list;
    }

    /// <summary>The skill row of the design's skill at a position, or null.</summary>
    public DesignSkill.Data? GetSkill(int index, TableSet? tables = null)
    {
        var ids = Design(tables)?._skill;
        if (ids == null || index < 0 || index >= ids.Count) return null;
        return (tables ?? TableSet.Default).Get<DesignSkill>()?.GetData(ids[index]);
    }

    /// <summary>The magic rows of the hero's magic ids; ids without a row are skipped.</summary>
    public List<DesignCharacterMagic.Data> GetMagicList(TableSet? tables = null)
    {
        var magic = (tables ?? TableSet.Default).Get<DesignCharacterMagic>();
        var list = new List<DesignCharacterMagic.Data>();
        foreach (var id in _magicList)
            if (magic?.GetData(id) is { } row) list.Add(row);
        return list;
    }

    /// <summary>Sets the hero's magic ids (a copy of the list) and drops the cached bonus rows.</summary>
    public void SetMagicList(List<int> list)
    {
        _magicList = new List<int>(list);
        _isInitBaseContentsFunction = false;
    }

    // ---- enchant state ----------------------------------------------------------------------

    /// <summary>Whether enchant slot n (1-based) is equipped; false outside the slots the hero has.</summary>
    public bool IsEquip(int n) => n > 0 && n <= _equip.Count && _equip[n - 1];

    /// <summary>The next enchant level exists and every slot it needs is equipped.</summary>
    public bool IsEnchant(TableSet? tables = null) => GetDesignCharacterEnchantNext(tables) is { } next && AllEquipped(next);

    private bool AllEquipped(DesignCharacterEnchant.Data next)
    {
        for (var n = 1; n <= NeededSlots(next); n++)
            if (!IsEquip(n)) return false;
        return true;
    }

    private static int NeededSlots(DesignCharacterEnchant.Data row) => Math.Min(DesignCharacterEnchant._equipSlot, row._needItemType.Count);

    /// <summary>The hero card's enchant marker: the next level can be reached, or an empty slot's item is in the inventory.</summary>
    public bool IsEnchantAlarm(Inventory? inventory = null, TableSet? tables = null)
    {
        if (GetDesignCharacterEnchantNext(tables) is not { } next) return false;
        if (AllEquipped(next)) return true;
        inventory ??= Global.Instance._inventory;
        for (var n = 1; n <= next._needItemType.Count; n++)
            if (!IsEquip(n) && inventory.GetCount(next._needItemType[n - 1]) > 0) return true;
        return false;
    }

    // ---- copies -----------------------------------------------------------------------------

    /// <summary>Copies the stored state into <paramref name="target"/>; its player flag, caches and book flag stay its own.</summary>
    public void Copy(ref Character target)
    {
        CopyBase(target);
        target._level = _level;
        target._slot = _slot;
        target._equip = new List<bool>(_equip);
        target._skinId = _skinId;
        target._addSkills = new List<int>(_addSkills);
        target._magicList = new List<int>(_magicList);
    }

    public new Character Copy()
    {
        var copy = new Character();
        Copy(ref copy);
        return copy;
    }
}
