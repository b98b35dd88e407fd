namespace Game.Client.Popups.Event;

/// <summary>The opening of a random box. This holds what it shows; the event effects complete it.</summary>
public sealed class PopupFxRandomBoxOpen : PopupBase
{
    public EventRandomBox.Data? Box { get; private set; }
    public ItemReward? Reward { get; private set; }

    public void InitPopup(EventRandomBox.Data box, ItemReward reward)
    {
        Box = box;
        Reward = reward;
    }
}
