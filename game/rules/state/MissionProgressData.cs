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
}
