namespace Game.Rules.Net;

/// <summary>The upload of achievement progress: achievement ids and current values, paired by position.</summary>
public class AchievementProgressReq : ReqParam
{
    public List<int> _idList = new();
    public List<long> _curValueList = new();

    /// <summary>Replaces both lists with the achievements of the queue, in its order.</summary>
    public void SplitMissionProgressData(IReadOnlyDictionary<int, AchievementProgressData> queue) => SplitMissionProgressData(queue.Values);

    /// <summary>Replaces both lists with the given achievements, in their order.</summary>
    public void SplitMissionProgressData(IEnumerable<AchievementProgressData> list)
    {
        _idList.Clear();
        _curValueList.Clear();
        foreach (var p in list) AddMissionProgressData(p);
    }

    /// <summary>Appends one achievement's id and current value.</summary>
    public void AddMissionProgressData(AchievementProgressData p)
    {
        _idList.Add(p._id);
        _curValueList.Add(p._curValue);
    }
}

public class AchievementProgressAck : AckParam
{
    public List<AchievementProgressData> _achievementDataList = new();
}
