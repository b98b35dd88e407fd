using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Popups.Battle;

/// <summary>
/// Celebrates a new team level with the level's reward cards. Opened by the battle result's exp
/// gauge, it holds that gauge still while it is open; in a repeat series it closes itself after a
/// second so the series goes on.
/// </summary>
public sealed class PopupLevelUp : PopupBase
{
    public const int TitleTextId = 53602;
    public const string ThaiFont = "Global_Dynamic";
    public const float RepeatCloseDelay = 1f;

    public IncreaseGauge? _increaseGauge;

    public string TitleText { get; private set; } = "";

    /// <summary>The level's rewards, one card each.</summary>
    public List<ItemReward> Rewards { get; } = new();

    public void InitPopup(long exp, IncreaseGauge? increaseGauge = null)
    {
        var row = TableManager.Get<DesignTeamLevel>()?.GetLevel(exp);
        _increaseGauge = increaseGauge;
        _increaseGauge?.SetPlay(false);

        var label = Owner.Find("text_line_mid/Label2")?.Get<UILabel>();
        // Thai needs the global dynamic font; other languages keep the label's own.
        if (label != null && Option.GetLanguage() == SupportLanguage.Language.Thai) label.Font = ThaiFont;
        TitleText = row == null ? "" : TableSet.FormatText(TableManager.String(TitleTextId), row._teamLevel);
        label?.SetPlainText(TitleText);

        Rewards.Clear();
        var grid = Owner.Find("Reward/ItemPosition");
        ItemCard.Remove(grid);
        for (var i = 0; row != null && i < row._rewardItemType.Count && i < row._rewardItemValue.Count; i++)
        {
            var reward = new ItemReward(row._rewardItemType[i], row._rewardItemValue[i]);
            Rewards.Add(reward);
            var item = TableManager.Get<DesignItem>()?.FindData(reward._itemId)?.MakeItem();
            if (item == null || grid == null) continue;
            item._count = reward._count;
            ItemCard.Add(grid, item, true, false);
        }
        grid?.Get<UIGrid>()?.Reposition();
        // The server sends a level's rewards to the mailbox; the popup says where they are.
        Owner.Find("MailboxNote")?.Get<UILabel>()?.SetPlainText(Rewards.Count > 0 ? TableManager.String(PopupMailGetAll.MailboxTitleTextId) : "");

        if (PopupManager.Instance.IsOpenPopup<PopupStageRepeat>()) Invoke(nameof(StageRepeatAuto), RepeatCloseDelay);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") Close();
    }

    public void StageRepeatAuto() => Close();

    /// <summary>The gauge goes on (and may open the next level's popup) once this one is gone.</summary>
    private void Close()
    {
        _increaseGauge?.SetPlay(true);
        _increaseGauge = null;
        PopupManager.Instance.Close<PopupLevelUp>(PopupManager.PopupAnimation.Close);
    }
}
