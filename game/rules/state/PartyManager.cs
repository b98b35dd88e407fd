namespace Game.Rules.State;

/// <summary>
/// The player's parties by party slot. This holds them as the server sends them; the party code
/// completes it (the current party, the battle's copy, automatic filling).
/// </summary>
public sealed class PartyManager
{
    private static PartyManager? _instance;

    public static PartyManager Instance => _instance ??= new PartyManager();

    /// <summary>Forgets the parties (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, Party> _partyList = new();

    /// <summary>Replaces the parties with the server's; a later party of one slot replaces the earlier.</summary>
    public void SetParty(IEnumerable<Party> list)
    {
        _partyList.Clear();
        foreach (var p in list) SetParty(p);
    }

    public void SetParty(Party? party)
    {
        if (party != null) _partyList[party._slot] = party;
    }

    public Party? GetParty(int slot) => _partyList.TryGetValue(slot, out var p) ? p : null;
}
