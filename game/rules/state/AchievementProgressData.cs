namespace Game.Rules.State;

/// <summary>The progress of one achievement toward its goal.</summary>
public partial class AchievementProgressData
{
    public int _id;
    public long _curValue;
    public long _maxValue;
    public bool _isReward;
    public short _stepGroup;
    public short _step;
    public DateTime _lastProgressTime;

    /// <summary>A record with no progress for an achievement: its goal, step group and step from its row.</summary>
    public static AchievementProgressData Empty(DesignAchievement.Data row) => new()
    {
        _id = row._id,
        _maxValue = row._criteriaData._value,
        _stepGroup = (short)row._stepGroup,
        _step = (short)row._step,
    };

    /// <summary>The goal is reached and its reward waits.</summary>
    public bool CheckRewardOpen() => _maxValue > 0 && _curValue >= _maxValue && !_isReward;

    /// <summary>The goal is reached and its reward was taken.</summary>
    public bool CheckComplete() => _maxValue > 0 && _curValue >= _maxValue && _isReward;

    public AchievementProgressData Copy() => (AchievementProgressData)MemberwiseClone();

    /// <summary>Takes every field of another record.</summary>
    public void Update(AchievementProgressData other)
    {
        _id = other._id;
        _curValue = other._curValue;
        _maxValue = other._maxValue;
        _isReward = other._isReward;
        _stepGroup = other._stepGroup;
        _step = other._step;
        _lastProgressTime = other._lastProgressTime;
    }

    public DesignAchievement.Data? GetDesignAchievement(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignAchievement>()?.GetData(_id);
}
