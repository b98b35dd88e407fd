namespace Game.Rules.State;

/// <summary>The progress of one mission entry toward its goal.</summary>
public partial class MissionProgressData
{
    public int _missionListId;
    public int _missionId;
    public long _curValue;
    public long _maxValue;
    public bool _isReward;
    public DateTime _progressTime;

    /// <summary>A record with no progress for an entry: its board, and its goal from the entry's criteria.</summary>
    public static MissionProgressData Empty(DesignMissionList.Data row, long startValue = 0) => new()
    {
        _missionListId = row._id,
        _missionId = row._missionId,
        _maxValue = row._criteriaData._value,
        _curValue = startValue,
    };

    /// <summary>The goal is reached and its reward waits.</summary>
    public bool CheckRewardOpen() => _maxValue > 0 && _curValue >= _maxValue && !_isReward;

    /// <summary>The goal is reached and its reward was taken.</summary>
    public bool CheckComplete() => _maxValue > 0 && _curValue >= _maxValue && _isReward;

    public MissionProgressData Copy() => (MissionProgressData)MemberwiseClone();

    /// <summary>Takes every field of another record.</summary>
    public void Update(MissionProgressData other)
    {
        _missionListId = other._missionListId;
        _missionId = other._missionId;
        _curValue = other._curValue;
        _maxValue = other._maxValue;
        _isReward = other._isReward;
        _progressTime = other._progressTime;
    }

    public DesignMission.Data? GetDesignMission(TableSet? tables = null) =>
        _missionId <= 0 ? null : (tables ?? TableSet.Default).Get<DesignMission>()?.GetData(_missionId);

    public DesignMissionList.Data? GetDesignMissionList(TableSet? tables = null) =>
        _missionListId <= 0 ? null : (tables ?? TableSet.Default).Get<DesignMissionList>()?.GetData(_missionListId);
}
