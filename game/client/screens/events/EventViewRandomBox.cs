namespace Game.Client.Screens.Events;

/// <summary>The random-box view of the event popup. This holds its selection; the event views complete it.</summary>
public sealed class EventViewRandomBox : Component
{
    public EventRandomBox? _event;
    public int _selectBoxId;

    /// <summary>Moves the selection to the first box that is not sold out; keeps it when all are.</summary>
    public void NextSelect()
    {
        var user = _event?._userData as EventRandomBoxUserData;
        var open = _event?._dataList.OfType<EventRandomBox.Data>().FirstOrDefault(b => !b.IsSoldOut(user, out _));
        if (open != null) _selectBoxId = open._idx;
    }
}
