namespace Game.Rules.State;

public partial class Party
{
    /// <summary>How many parties the player keeps.</summary>
    public const int _maxPartySlot = 8;

    /// <summary>Positions a party record has room for.</summary>
    public const int _maxCharacterSlot = 10;

    /// <summary>Positions a party uses: nine, whatever the tower allows beyond.</summary>
    public const int _useCharacterSlot = 9;
}

/// <summary>
/// The player's parties: which is current (kept in the account record), the copies of its heroes a
/// battle takes, the party menu's marker, and the automatic fill that puts newly gained heroes on
/// free positions and tells the server. How many positions are usable is the tower row's slot
/// count (none before the tower answer).
/// </summary>
public sealed class PartyManager
{
    private static PartyManager? _instance;

    public static PartyManager Instance => _instance ??= new PartyManager();

    /// <summary>Forgets the parties (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, Party> _partyList = new();

    /// <summary>Replaces every party; a later party of the same slot replaces the earlier.</summary>
    public void SetParty(IEnumerable<Party>? list)
    {
        _partyList.Clear();
        foreach (var p in list ?? []) SetParty(p);
    }

    public void SetParty(Party? party)
    {
        if (party == null) return;
        _partyList[party._slot] = party;
    }

    public Party? GetParty(int slot) => _partyList.TryGetValue(slot, out var p) ? p : null;

    public int GetCurrentPartySlot() => Global.Instance._User._partySlot;

    public Party? GetCurrentParty() => GetParty(GetCurrentPartySlot());

    /// <summary>The tower's usable positions: its row's slot count, 0 before the tower answer.</summary>
    public static int GetUsableSlotCount() => Global.Instance._towerManager._tower.GetDesignTower(Global.Instance._towerManager.Tables)?._slot ?? 0;

    /// <summary>How many entries of the party are owned heroes (0 without the party).</summary>
    public int GetPartyPlayer(int slot) => GetPartyPlayer(slot, Global.Instance._inventory._char);

    public int GetPartyPlayer(int slot, CharInven heroes) => GetParty(slot)?._charIdxList.Count(idx => idx != 0 && heroes.Get(idx) != null) ?? 0;

    /// <summary>Copies of the current party's owned heroes, each carrying its position; unknown and empty positions are skipped but keep their numbers.</summary>
    public List<Character> GetCurrentPartyBattleCharacter() => GetCurrentPartyBattleCharacter(GetCurrentParty(), Global.Instance._inventory._char);

    public static List<Character> GetCurrentPartyBattleCharacter(Party? party, CharInven heroes)
    {
        var list = new List<Character>();
        if (party == null) return list;
        for (var p = 0; p < party._charIdxList.Count; p++)
        {
            var idx = party._charIdxList[p];
            if (idx == 0 || heroes.Get(idx) is not { } hero) continue;
            var copy = hero.Copy();
            copy._slot = p;
            list.Add(copy);
        }
        return list;
    }

    /// <summary>The party menu's marker: no current party, or an empty usable position.</summary>
    public bool IsPartyNew() => IsPartyNew(GetCurrentParty(), GetUsableSlotCount());

    public static bool IsPartyNew(Party? party, int usableSlots)
    {
        if (party == null) return true;
        var usable = Math.Min(usableSlots, Party._useCharacterSlot);
        for (var p = 0; p < usable; p++)
            if (p >= party._charIdxList.Count || party._charIdxList[p] == 0) return true;
        return false;
    }

    /// <summary>Whether the hero is in the party being edited (while the party setting popup is open), else in the current party.</summary>
    public bool IsPartyList(long idx) =>
        StateClient.Current.IsInEditedParty(idx) ?? GetCurrentParty()?._charIdxList.Contains(idx) ?? false;

    /// <summary>Puts one newly gained hero on a free position of the current party (0 does nothing).</summary>
    public void AutoParty(long idx)
    {
        if (idx == 0) return;
        AutoParty([idx]);
    }

    /// <summary>
    /// Puts newly gained heroes, in order, on the first empty usable positions of the current party
    /// (changed in place); a hero already in it or 0 is skipped, one without a free position is left
    /// out. When anything changed, one request stores the party on the server.
    /// </summary>
    public void AutoParty(IEnumerable<long> list) => AutoParty(list, GetUsableSlotCount());

    public void AutoParty(IEnumerable<long> list, int usableSlots)
    {
        var party = GetCurrentParty();
        if (party == null) return;
        if (!Fill(party, list, usableSlots)) return;
        StateClient.Current.SendSetParty(party._slot, [party]);
    }

    /// <summary>The fill itself, on any party: whether a hero was placed.</summary>
    public static bool Fill(Party party, IEnumerable<long> list, int usableSlots)
    {
        var usable = Math.Min(usableSlots, Party._useCharacterSlot);
        var slots = party._charIdxList;
        var changed = false;
        foreach (var idx in list)
        {
            if (idx == 0 || slots.Contains(idx)) continue;
            for (var p = 0; p < usable && p < slots.Count; p++)
            {
                if (slots[p] != 0) continue;
                slots[p] = idx;
                changed = true;
                break;
            }
        }
        return changed;
    }
}
