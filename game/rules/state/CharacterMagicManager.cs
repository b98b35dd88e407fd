using Slot = Game.Rules.Net.GetCharacterMagicAck.CharacterMagic;

namespace Game.Rules.State;

/// <summary>
/// The magic slots of every hero (shown as potential), by hero design id: at most one slot per
/// position, in the order stored. Whenever a hero's magic changes, every owned hero of that
/// design takes the new magic ids and builds its bonus rows afresh.
/// </summary>
public sealed class CharacterMagicManager
{
    public readonly Dictionary<int, List<Slot>> _dicMagicData = new();

    private CharInven? _heroes;

    /// <summary>The owned heroes that follow the slots: the ones handed over, else the game-state root's.</summary>
    public CharInven Heroes
    {
        get => _heroes ?? Global.Instance._inventory._char;
        set => _heroes = value;
    }

    public void Clear() => _dicMagicData.Clear();

    /// <summary>Stores the slots of the login answer, each under its own hero.</summary>
    public void SetMagicList(List<Slot>? list)
    {
        if (list == null) return;
        foreach (var slot in list) Store(slot.characterID, slot);
        foreach (var heroId in list.Select(s => s.characterID).Distinct()) Refresh(heroId);
    }

    /// <summary>
    /// Stores what a re-roll assigned to one hero: a slot that existed keeps its lock (and its
    /// hero and position) under the new magic; a new slot comes unlocked.
    /// </summary>
    public void SetMagic(int characterId, List<AssignCharacterMagicAck.CharacterMagic>? list)
    {
        if (list == null) return;
        foreach (var assigned in list)
        {
            var slot = GetMagicData(characterId, assigned.positionNo, out var old) && assigned.designID > 0
                ? new Slot { designID = assigned.designID, characterID = old.characterID, positionNo = old.positionNo, isLocked = old.isLocked }
                : new Slot { designID = assigned.designID, characterID = characterId, positionNo = assigned.positionNo };
            Store(characterId, slot);
        }
        Refresh(characterId);
    }

    /// <summary>Replaces or adds one slot as it is; a lock changes no bonus, so the heroes keep their rows.</summary>
    public void SetMagic(int characterId, Slot slot) => Store(characterId, slot);

    public void SetLockMagic(int characterId, int position, bool locked)
    {
        if (!GetMagicData(characterId, position, out var slot)) return;
        slot.isLocked = locked;
        SetMagic(characterId, slot);
    }

    public bool GetMagicData(int characterId, int position, out Slot slot)
    {
        slot = default;
        if (!_dicMagicData.TryGetValue(characterId, out var list)) return false;
        var index = list.FindIndex(s => s.positionNo == position);
        if (index < 0) return false;
        slot = list[index];
        return true;
    }

    /// <summary>The hero's stored list itself, or null when it has none.</summary>
    public List<Slot>? GetMagicList(int characterId) => _dicMagicData.TryGetValue(characterId, out var list) ? list : null;

    /// <summary>A new list of the hero's magic ids in stored order; empty when it has none.</summary>
    public List<int> GetMagicIdList(int characterId) => GetMagicList(characterId)?.Select(s => s.designID).ToList() ?? new List<int>();

    public int GetLockCount(int characterId) => GetMagicList(characterId)?.Count(s => s.isLocked) ?? 0;

    private void Store(int characterId, Slot slot)
    {
        if (!_dicMagicData.TryGetValue(characterId, out var list)) _dicMagicData[characterId] = list = new List<Slot>();
        var index = list.FindIndex(s => s.positionNo == slot.positionNo);
        if (index >= 0) list.RemoveAt(index);
        list.Add(slot);
    }

    /// <summary>Every owned hero takes the magic stored for its design (heroes that arrived after the slots did).</summary>
    public void RefreshHeroes()
    {
        foreach (var heroId in _dicMagicData.Keys) Refresh(heroId);
    }

    private void Refresh(int characterId)
    {
        var ids = GetMagicIdList(characterId);
        foreach (var hero in Heroes.GetList(characterId)) hero.SetMagicList(ids);
    }
}
