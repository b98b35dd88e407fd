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
/// The player's special missions (passes): whether the premium pass is bought, which rewards were
/// taken on each track, whether a pass is done, and whether a pass has reached a step the player
/// has not been told about (kept per device in the local options).
/// </summary>
public sealed class SpecialMissionManager
{
    public readonly Dictionary<int, SpecialMissionGroupData> _specialMissionGroupList = new();

    /// <summary>The rewards taken, per track: special mission id to threshold to record.</summary>
    public readonly Dictionary<int, Dictionary<int, SpecialMissionRewardData>> _specialMissionNormalRewardList = new();
    public readonly Dictionary<int, Dictionary<int, SpecialMissionRewardData>> _specialMissionPremiumRewardList = new();

    private TableSet? _tables;

    /// <summary>The tables the rules read: the ones handed over, else the default set.</summary>
    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }

    public void Clear()
    {
        _specialMissionGroupList.Clear();
        _specialMissionNormalRewardList.Clear();
        _specialMissionPremiumRewardList.Clear();
    }

    public void AddSpecialMissionGroup(IEnumerable<SpecialMissionGroupData?>? list)
    {
        foreach (var g in list ?? []) AddSpecialMissionGroup(g);
    }

    /// <summary>Stores the player's state of a pass in place of the one of its id.</summary>
    public void AddSpecialMissionGroup(SpecialMissionGroupData? group)
    {
        if (group != null) _specialMissionGroupList[group._specialMissionId] = group;
    }

    public SpecialMissionGroupData? GetSpecialMissionGroup(int specialMissionId) =>
        _specialMissionGroupList.TryGetValue(specialMissionId, out var g) ? g : null;

    /// <summary>Files each taken reward under its track, pass and threshold, replacing one stored there.</summary>
    public void AddSpecialMissionReward(IEnumerable<SpecialMissionRewardData?>? list)
    {
        foreach (var r in list ?? [])
        {
            if (r == null) continue;
            var track = r._isPremium ? _specialMissionPremiumRewardList : _specialMissionNormalRewardList;
            if (!track.TryGetValue(r._specialMissionId, out var byValue)) track[r._specialMissionId] = byValue = new();
            byValue[r._criteriaValue] = r;
        }
    }

    /// <summary>The taken rewards of a track by threshold, or none.</summary>
    public Dictionary<int, SpecialMissionRewardData>? GetSpecialMissionRewardData(int specialMissionId, bool isPremium) =>
        (isPremium ? _specialMissionPremiumRewardList : _specialMissionNormalRewardList).TryGetValue(specialMissionId, out var m) ? m : null;

    public SpecialMissionRewardData? GetSpecialMissionRewardData(int specialMissionId, int criteriaValue, bool isPremium) =>
        GetSpecialMissionRewardData(specialMissionId, isPremium)?.TryGetValue(criteriaValue, out var r) == true ? r : null;

    /// <summary>Both tracks hold as many taken rewards as the pass has steps (a pass the tables do not know is never done).</summary>
    public bool IsCompleteGroup(int groupId)
    {
        var steps = Tables.Get<DesignSpecialMission>()?.GetRewardDataList(groupId);
        if (steps == null) return false;
        var normal = GetSpecialMissionRewardData(groupId, false);
        var premium = GetSpecialMissionRewardData(groupId, true);
        return normal != null && premium != null && normal.Count >= steps.Count && premium.Count >= steps.Count;
    }

    /// <summary>
    /// Announces reached steps: for each pass open now, the highest reached step whose normal
    /// reward is untaken becomes new once it is above the step announced before.
    /// </summary>
    public void CheckComplete()
    {
        var now = Util.GetCurrentTime();
        foreach (var row in MissionsOpen(now))
        {
            var isNew = false;
            var announced = Option.GetNewSpecialMission(row._id, ref isNew);
            foreach (var step in row._rewardList ?? [])
            {
                if (GetSpecialMissionRewardData(row._id, step._criteriaValue, false) != null) continue;
                if (!row.CheckCriteria(step._criteriaValue, row._criteriaCondition)) break;
                if (step._criteriaValue <= announced) continue;
                Option.SetSpecialMissionNew(row._id, step._criteriaValue, true);
                announced = step._criteriaValue;
            }
        }
    }

    /// <summary>The pass has a reached step the player has not seen yet.</summary>
    public bool IsNew(int specialMissionId)
    {
        var isNew = false;
        Option.GetNewSpecialMission(specialMissionId, ref isNew);
        return isNew;
    }

    /// <summary>Announces reached steps, then: some pass open now has an unseen step.</summary>
    public bool IsNew()
    {
        CheckComplete();
        return MissionsOpen(Util.GetCurrentTime()).Any(row => IsNew(row._id));
    }

    /// <summary>Marks the announced step of a pass as seen and asks the main menu to refresh; nothing for a pass never announced.</summary>
    public void DoneNew(int specialMissionId)
    {
        var isNew = false;
        var announced = Option.GetNewSpecialMission(specialMissionId, ref isNew);
        if (!isNew || announced <= 0) return;
        Option.SetSpecialMissionNew(specialMissionId, announced, false);
        StateClient.Current.UpdateMenu();
    }

    private List<DesignSpecialMission.Data> MissionsOpen(DateTime now) => Tables.Get<DesignSpecialMission>()?.GetMissionList(now) ?? [];
}
