namespace Game.Client.Net.Calls;

/// <summary>Makes a relic: the relic detail opens again on the owned relic, and the completion effect plays.</summary>
public sealed class WWWMakeRelic : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<MakeRelicAck>();
        RelicManager.Instance.SetRelic(ack._relic, true);
        AddItems(ack._items, ack._itemMoneys);
        var popups = PopupManager.Instance;
        popups.Close<PopupRelicDetail>(PopupManager.PopupAnimation.None);
        popups.Show<PopupRelicDetail>()?.InitPopup(ack._relic._relicId);
        popups.Show<PopupFxRelicMakeComplete>()?.InitPopup();
        return ack;
    }
}
