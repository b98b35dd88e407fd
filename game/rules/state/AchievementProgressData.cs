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
}
