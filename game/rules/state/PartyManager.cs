namespace Game.Rules.State;

/// <summary>
/// The player's parties. This holds what a pull's answer asks of it; the party code completes it
/// (the party records, filling free positions and telling the server).
/// </summary>
public sealed class PartyManager
{
    private static PartyManager? _instance;

    public static PartyManager Instance => _instance ??= new PartyManager();

    /// <summary>Forgets the parties (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Heroes handed over to be put on free positions, in order.</summary>
    public readonly List<long> _autoPartyQueue = new();

    /// <summary>Puts newly gained heroes (by object index) on free positions of the current party.</summary>
    public void AutoParty(IEnumerable<long> list) => _autoPartyQueue.AddRange(list);
}
