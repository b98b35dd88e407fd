namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the running event-buff groups (a JSON text inside the answer). An empty or missing list
/// keeps the buffs held; their windows still end them. The open popups refresh their buffs.
/// </summary>
public sealed class WWWGetEventBuff : WWWCall<GetEventBuffReq, GetEventBuffAck>
{
    public const string UpdateEventBuffMethod = "UpdateEventBuff";

    protected override void Apply(GetEventBuffAck ack)
    {
        var list = ParseEmbedded<List<EventBuffGroup>>(ack._strBuffGroupList, nameof(ack._strBuffGroupList));
        if (list == null || list.Count == 0) return;
        EventBuffManager.instance.SetBuffList(list);
        PopupManager.Instance.PopupInvoke(UpdateEventBuffMethod, 0.1f);
    }
}
