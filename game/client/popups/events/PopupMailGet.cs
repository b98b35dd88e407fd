using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Events;

/// <summary>
/// Shows a received reward: the first reward's item and count, and a fixed description when asked.
/// Opened by the mailbox rows and by the reward answers that bring one thing.
/// </summary>
public sealed class PopupMailGet : PopupBase
{
    public const string PopupName = "MailGet";

    public bool _mainNextNotice;

    /// <summary>The line shown for the first reward; empty without rewards.</summary>
    public string RewardText { get; private set; } = "";

    public void InitPopup(List<ItemReward>? result, bool isShowDesc, bool mainNextNotice)
    {
        _mainNextNotice = mainNextNotice;
        var body = PopupLayout.Build(this, PopupName, Message);
        var first = result is { Count: > 0 } ? result[0] : null;
        RewardText = first == null ? "" : RewardLine(first);
        body.Find("ItemPosition/Label")?.Get<UILabel>()?.SetPlainText(RewardText);
        var at = body.Find("ItemPosition/Card");
        if (at != null)
        {
            ItemCard.Remove(at);
            if (first != null) ItemCard.Add(at, first.GetItem(), true, false);
        }
        body.Find("StaticLabel")?.SetActive(isShowDesc);
    }

    /// <summary>"{name} x {count}" of a reward line.</summary>
    public static string RewardLine(ItemReward reward) =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1:N0}", reward.GetItem().GetName(), reward._count);

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Yes") PopupManager.Instance.Close<PopupMailGet>(PopupManager.PopupAnimation.Close);
    }
}
