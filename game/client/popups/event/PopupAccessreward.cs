namespace Game.Client.Popups.Event;

/// <summary>The access reward. This holds the rewards it shows; the main menu's popups complete it.</summary>
public sealed class PopupAccessreward : PopupBase
{
    public List<ItemReward> Rewards { get; } = new();
    public int Refreshes { get; private set; }

    public void InitPopup(List<ItemReward>? rewards)
    {
        Rewards.Clear();
        Rewards.AddRange(rewards ?? []);
    }

    /// <summary>A further collection while open: the rewards shown are replaced.</summary>
    public void Ack(List<ItemReward>? rewards)
    {
        InitPopup(rewards);
        Refreshes++;
    }
}
