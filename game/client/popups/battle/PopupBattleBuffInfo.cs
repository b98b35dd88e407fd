/*
 * Shows one wave modifier once InitPopup is called: the icon comes from the design row with the
 * pattern's _designId, the text from TableManager, and the "Close" button shuts the popup.
 */
using Engine.UI;

namespace Game.Client.Popups.Battle;

/// <summary>What one wave modifier of the running battle does: its icon and its description.</summary>
public sealed class PopupBattleBuffInfo : PopupBase
{
    public string Description { get; private set; } = "";

    public void InitPopup(Game.Client.Battle.BattleContentsFunction.EnemyPatternContentsFunction patternData)
    {
        var top = Owner.Find("TopInfo");
        var row = TableManager.Get<DesignContentsFunction>()?.GetData(patternData._data._designId);
        // Without a row or an icon object the sprite is left alone; the description below is
        // filled either way.
        if (row != null && top?.Find("Icon")?.Get<UISprite>() is { } icon) ResManager.SetAtlas(icon, row._sprite);
        Description = TableManager.GetContentsFunctionDesc(patternData._data);
        top?.Find("Desc")?.Get<UILabel>()?.SetPlainText(Description);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupBattleBuffInfo>(PopupManager.PopupAnimation.Close);
    }
}
