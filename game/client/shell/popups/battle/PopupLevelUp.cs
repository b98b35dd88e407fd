using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups.Battle;

/// <summary>
/// Celebrates a new team level with the level's rewards. This holds what the account update needs
/// (no result gauge); the battle popups complete it (the gauge it holds, item cards, repeat runs).
/// </summary>
public sealed class PopupLevelUp : PopupBase
{
    public const string PopupName = "LevelUp";
    public const int TitleTextId = 53602;

    public string TitleText { get; private set; } = "";
    public string RewardText { get; private set; } = "";

    public void InitPopup(long exp)
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        var row = TableManager.Get<DesignTeamLevel>()?.GetLevel(exp);
        TitleText = row == null ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture, TableManager.String(TitleTextId), row._teamLevel);
        body.Find("text_line_mid/Label2")?.Get<UILabel>()?.SetPlainText(TitleText);
        var lines = new List<string>();
        for (var i = 0; row != null && i < row._rewardItemType.Count && i < row._rewardItemValue.Count; i++)
            lines.Add(PopupMailGet.RewardLine(new ItemReward(row._rewardItemType[i], row._rewardItemValue[i])));
        RewardText = string.Join("   ", lines);
        body.Find("Reward/ItemPosition/Label")?.Get<UILabel>()?.SetPlainText(RewardText);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupLevelUp>(PopupManager.PopupAnimation.Close);
    }
}
