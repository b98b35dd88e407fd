namespace Game.Rules.State;

/// <summary>One mission board the player has, as the server sends it.</summary>
public partial class MissionData
{
    public int _missionId;
    public DateTime _endDate;
    public bool _replay;
    public int _stepGroupId;
    public int _step;

    /// <summary>A board made from its design row.</summary>
    public static MissionData From(DesignMission.Data row) => new()
    {
        _missionId = row._id,
        _endDate = row._endDate,
        _replay = row._replay,
        _stepGroupId = row._stepGroup,
        _step = row._step,
    };

    public DesignMission.Data? GetDesignMission(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignMission>()?.GetData(_missionId);
}
