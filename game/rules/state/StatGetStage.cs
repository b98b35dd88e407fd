namespace Game.Rules.State;

/// <summary>How many players cleared one stage; the client stamps when it received the figure.</summary>
public partial class StatGetStage
{
    public int _worldId;
    public int _stageId;
    public long _clearCount;
    public DateTime _updateTime;
}
