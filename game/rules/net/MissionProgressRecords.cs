namespace Game.Rules.Net;

/// <summary>The upload of mission entry progress: entry ids and current values, paired by position.</summary>
public class MissionProgressReq : ReqParam
{
    public List<int> _missionIdList = new();
    public List<long> _missionCurValueList = new();

    /// <summary>Replaces both lists with the entries of the queue, in its order.</summary>
    public void SplitMissionProgressData(IReadOnlyDictionary<int, MissionProgressData> queue) => SplitMissionProgressData(queue.Values);

    /// <summary>Replaces both lists with the given entries, in their order.</summary>
    public void SplitMissionProgressData(IEnumerable<MissionProgressData> list)
    {
        _missionIdList.Clear();
        _missionCurValueList.Clear();
        foreach (var p in list) AddMissionProgressData(p);
    }

    /// <summary>Appends one entry's id and current value.</summary>
    public void AddMissionProgressData(MissionProgressData p)
    {
        _missionIdList.Add(p._missionListId);
        _missionCurValueList.Add(p._curValue);
    }
}

public class MissionProgressAck : AckParam
{
    public List<MissionProgressData> _missionDataList = new();
}
