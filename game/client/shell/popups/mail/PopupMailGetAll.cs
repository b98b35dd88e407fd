namespace Game.Client.Shell.Popups.Mail;

/// <summary>Shows several received rewards. This holds the list it shows; the mailbox popups complete it (the cards).</summary>
public sealed class PopupMailGetAll : PopupBase
{
    public List<ItemReward> Rewards { get; } = new();
    public Action? OnClose { get; private set; }

    public void InitPopup(List<ItemReward>? rewards, Action? onClose)
    {
        Rewards.Clear();
        Rewards.AddRange(rewards ?? []);
        OnClose = onClose;
    }
}
