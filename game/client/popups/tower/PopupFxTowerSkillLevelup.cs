using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Tower;

/// <summary>The celebration of a tower skill raised: the skill and its new level; any press closes it.</summary>
public sealed class PopupFxTowerSkillLevelup : PopupBase
{
    public int Type { get; private set; }
    public int Level { get; private set; }

    public void InitPopup(int type, int level)
    {
        (Type, Level) = (type, level);
        var row = TableManager.Get<DesignTowerSkill>()?.GetDataType((DesignTowerSkill.Data.SkillType)type);
        if (row != null) ResManager.SetAtlas(Owner.Find("Image")?.Get<UISprite>(), row._sprite);
        Owner.Find("Level")?.Get<UILabel>()?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "Lv.{0}", level));
    }

    public override void Message(SceneObject button) =>
        PopupManager.Instance.Close<PopupFxTowerSkillLevelup>(PopupManager.PopupAnimation.Close);
}
