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
/// The player's special missions. This holds the group records the pass table reads and the
/// rewards taken; the special mission code completes it (steps done, new markers).
/// </summary>
public sealed class SpecialMissionManager
{
    private readonly Dictionary<int, SpecialMissionGroupData> _groups = new();

    /// <summary>The rewards taken, per track: special mission id to threshold to record.</summary>
    public readonly Dictionary<int, Dictionary<int, SpecialMissionRewardData>> _specialMissionNormalRewardList = new();
    public readonly Dictionary<int, Dictionary<int, SpecialMissionRewardData>> _specialMissionPremiumRewardList = new();

    public void AddSpecialMissionGroupData(SpecialMissionGroupData data) => _groups[data._specialMissionId] = data;

    /// <summary>Stores each taken reward under its track, mission and threshold, replacing one stored there.</summary>
    public void AddSpecialMissionRewardData(SpecialMissionRewardData data)
    {
        var track = data._isPremium ? _specialMissionPremiumRewardList : _specialMissionNormalRewardList;
        if (!track.TryGetValue(data._specialMissionId, out var byValue)) track[data._specialMissionId] = byValue = new();
        byValue[data._criteriaValue] = data;
    }

    public SpecialMissionRewardData? GetSpecialMissionRewardData(int specialMissionId, int criteriaValue, bool isPremium) =>
        (isPremium ? _specialMissionPremiumRewardList : _specialMissionNormalRewardList).TryGetValue(specialMissionId, out var byValue)
        && byValue.TryGetValue(criteriaValue, out var r) ? r : null;

    public IReadOnlyCollection<SpecialMissionGroupData> GetSpecialMissionGroupList() => _groups.Values;

    public SpecialMissionGroupData? GetSpecialMissionGroup(int specialMissionId) =>
        _groups.TryGetValue(specialMissionId, out var g) ? g : null;

    public void Clear()
    {
        _groups.Clear();
        _specialMissionNormalRewardList.Clear();
        _specialMissionPremiumRewardList.Clear();
    }
}
