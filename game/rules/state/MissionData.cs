namespace Game.Rules.State;

/// <summary>One mission board the player has, as the server sends it.</summary>
public partial class MissionData
{
    public int _missionId;
    public DateTime _endDate;
    public bool _replay;
    public int _stepGroupId;
    public int _step;
}
