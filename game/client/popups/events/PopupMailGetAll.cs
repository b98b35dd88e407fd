using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Events;

/// <summary>Shows every received reward as a card, in the order given, and tells the opener when it closes.</summary>
public sealed class PopupMailGetAll : PopupBase
{
    public const string PopupName = "MailGetAll";

    public delegate void CallBackClose();

    public List<ItemReward> Rewards { get; } = new();
    public Action? OnClose { get; private set; }

    /// <summary>The title of rewards that were sent to the mailbox rather than received at once.</summary>
    public const int MailboxTitleTextId = 46900;

    /// <summary>True when the rewards shown wait in the mailbox.</summary>
    public bool ToMailbox { get; private set; }

    public void InitPopup(List<ItemReward>? rewards, Action? onClose) => InitPopup(rewards, onClose, false);

    /// <summary>The rewards as cards; <paramref name="toMailbox"/> says they went to the mailbox, and the title says so.</summary>
    public void InitPopup(List<ItemReward>? rewards, Action? onClose, bool toMailbox)
    {
        Rewards.Clear();
        Rewards.AddRange(rewards ?? []);
        OnClose = onClose;
        ToMailbox = toMailbox;
        var body = PopupLayout.Build(this, PopupName, Message);
        if (toMailbox) body.Find("Title")?.Get<UILabel>()?.SetPlainText(TableManager.String(MailboxTitleTextId));
        var grid = body.Find("ItemRewardInfo/Grid");
        if (grid == null) return;
        foreach (var reward in Rewards)
        {
            var cell = new SceneObject("Reward", grid);
            ItemCard.Add(cell, reward.GetItem(), true, false);
        }
        grid.Get<UIGrid>()?.Reposition();
        body.Find("ItemRewardInfo")?.Get<UIScrollView>()?.ResetPosition();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is not ("Close" or "Yes")) return;
        OnClose?.Invoke();
        PopupManager.Instance.Close<PopupMailGetAll>(PopupManager.PopupAnimation.Close);
    }
}
