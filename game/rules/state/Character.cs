namespace Game.Rules.State;

/// <summary>
/// The record of one hero: owned by the player, copied into a battle, or an enemy made from an
/// enemy-pattern row. This holds the stored state; the stat chain comes with the heroes' own code.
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

    /// <summary>The hero's own bonus rows. The stat chain fills them; until then a hero brings none.</summary>
    public List<ContentsFunctionData> GetContentsFunctionList() => new();

    /// <summary>The bonus rows of the enchant levels the hero reached, for the account-wide list. None until the stat chain lands.</summary>
    public List<ContentsFunctionData> GetEnchantContentsFunctionList() => new();
}
