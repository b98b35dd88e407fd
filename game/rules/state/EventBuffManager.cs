namespace Game.Rules.State;

/// <summary>
/// The event-buff groups the server runs. This holds them as the server sends them; the event-buff
/// code completes it (values, conditions, the groups a request carries).
/// </summary>
public sealed class EventBuffManager
{
    private static EventBuffManager? _instance;

    public static EventBuffManager instance => _instance ??= new EventBuffManager();

    /// <summary>Forgets the groups (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly List<EventBuffGroup> _eventBuffGroupList = new();

    /// <summary>Replaces the groups with the given ones.</summary>
    public void SetBuffList(IEnumerable<EventBuffGroup> list)
    {
        _eventBuffGroupList.Clear();
        foreach (var g in list)
            if (g != null) _eventBuffGroupList.Add(g);
    }
}
