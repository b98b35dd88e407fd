namespace Game.Rules.State;

/// <summary>A mission board shown as an event; its rows carry nothing of their own.</summary>
public partial class EventMission : EventList
{
    public partial class Data : EventListData
    {
    }

    /// <summary>New only while unread.</summary>
    public override bool CheckNew() => CheckNewCommon() ?? false;
}
