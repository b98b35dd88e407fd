namespace Game.Rules.State;

/// <summary>The player's state of one special mission, as the server sends it.</summary>
public class SpecialMissionGroupData
{
    public int _specialMissionId;
    public bool _isPremium;
    public int _lastUpdateDay;
    public DateTime _lastUpdateDate;
    public DateTime _endDate;
}

/// <summary>
/// The player's special missions. This holds the group records the pass table reads; the special
/// mission code completes it (rewards, new markers).
/// </summary>
public sealed class SpecialMissionManager
{
    private readonly Dictionary<int, SpecialMissionGroupData> _groups = new();

    public void AddSpecialMissionGroupData(SpecialMissionGroupData data) => _groups[data._specialMissionId] = data;

    public SpecialMissionGroupData? GetSpecialMissionGroup(int specialMissionId) =>
        _groups.TryGetValue(specialMissionId, out var g) ? g : null;

    public void Clear() => _groups.Clear();
}
