namespace Game.Rules.State;

/// <summary>The client entry of an owned skin: its row, its level, and the level-up row of the level it was stored at.</summary>
public class SkinData
{
    public int _id;
    public DesignSkin.Data? _designSkin;
    public int _lv;
    public DesignSkinLevelup.Data? _designSkinLebelUp;
}

/// <summary>
/// The skins the player owns, each once, with their levels, listed by the hero they belong to.
/// Emptied at every login and filled by the skin answers.
/// </summary>
public sealed class SkinManager : TableReader
{
    public readonly List<int> _skinList = new();
    public readonly Dictionary<int, List<SkinData>> _skinDataList = new();

    public void Init()
    {
        _skinList.Clear();
        _skinDataList.Clear();
    }

    /// <summary>Replaces the owned skins with the list; a skin listed twice keeps its first record.</summary>
    public void SetSkin(List<Skin>? list)
    {
        Init();
        foreach (var skin in list ?? []) if (skin != null) AddSkin(skin);
    }

    public void AddSkin(Skin skin) => Add(skin.designID, skin.level);

    /// <summary>A newly bought skin, at level 0.</summary>
    public void AddSkin(int skinId) => Add(skinId, 0);

    private void Add(int skinId, int level)
    {
        if (_skinList.Contains(skinId)) return;
        if (Tables.Get<DesignSkin>()?.GetData(skinId) is not { } row) return;
        _skinList.Add(skinId);
        if (!_skinDataList.TryGetValue(row._characterId, out var list)) _skinDataList[row._characterId] = list = new List<SkinData>();
        list.Add(new SkinData
        {
            _id = skinId,
            _designSkin = row,
            _lv = level,
            _designSkinLebelUp = level > 0 ? Tables.Get<DesignSkinLevelup>()?.GetLevelData(row._levelupType, level) : null,
        });
    }

    /// <summary>Sets the level of an owned skin; false when it is not owned. Its bonus rows read the level afresh.</summary>
    public bool UpdateSkinLevel(int skinId, int level)
    {
        foreach (var list in _skinDataList.Values)
        foreach (var data in list)
        {
            if (data._id != skinId) continue;
            data._lv = level;
            return true;
        }
        return false;
    }

    public List<int> GetSkinList() => _skinList;

    public bool IsBought(int skinId) => _skinList.Contains(skinId);

    /// <summary>The hero's entry of a skin, or null.</summary>
    public SkinData? GetSkin(int characterId, int skinId) =>
        _skinDataList.TryGetValue(characterId, out var list) ? list.FirstOrDefault(d => d._id == skinId) : null;

    /// <summary>The hero's skins; a new empty list (not stored) when it has none.</summary>
    public List<SkinData> FindSkinData(int characterId) =>
        _skinDataList.TryGetValue(characterId, out var list) ? list : new List<SkinData>();

    /// <summary>The new-skin marker of a skin; for 0, whether any skin newer than the last seen one exists.</summary>
    public bool IsNew(int skinId)
    {
        var seen = Option.GetOption(Option.OptionType.Skin, 0);
        return seen < (skinId == 0 ? Tables.Get<DesignSkin>()?.LastId() ?? 0 : skinId);
    }

    /// <summary>Remembers the newest skin as seen (the skin popup closes).</summary>
    public void UpdateNew() => Option.SetOption(Option.OptionType.Skin, Tables.Get<DesignSkin>()?.LastId() ?? 0);
}
