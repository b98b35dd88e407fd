/*
 * Fills three effect popups, each of which puts one card under "ItemPosition" and then starts its
 * clip. The two tower skill popups share the static SkillCard, while the upgrade popup builds its
 * own card and hands it to ShowLevel. Missing layout objects, templates or table rows are skipped
 * rather than raised, so the clip still starts without a card. Only the upgrade popup closes
 * itself when its clip ends; the other two pass no callback and wait for a press.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Popups.Effects;

/// <summary>The celebration of a tower skill raised: the skill's card at its new level; any press closes it.</summary>
public sealed class PopupFxTowerSkillLevelup : FxPopup
{
    public const string CardFolder = "Prefab/Card/", CardTemplate = "Prefab_TowerSkillCard";

    public int Type { get; private set; }
    public int Level { get; private set; }

    public void InitPopup(int type, int level)
    {
        (Type, Level) = (type, level);
        SkillCard(this, (DesignTowerSkill.Data.SkillType)type, level.ToString(CultureInfo.InvariantCulture));
        PlayClip("Ani_FxTowerSkillLevelup", null);
    }

    /// <summary>A tower skill's card under "ItemPosition" with its sprite and the level text.</summary>
    public static void SkillCard(PopupBase popup, DesignTowerSkill.Data.SkillType type, string level)
    {
        var position = popup.Owner.Find("ItemPosition");
        if (position == null) return;
        // Walks a copy of the child list, so destroying a child cannot disturb the loop.
        foreach (var child in position.Children.ToList()) SceneObject.Destroy(child);
        var card = ResManager.GetObject(CardFolder, CardTemplate)?.Instantiate(position, CardTemplate);
        if (card == null) return;
        // The type may come from a plain int cast, which accepts any number; without a row the
        // card keeps the template's sprite and still gets its level text.
        var row = TableManager.Get<DesignTowerSkill>()?.GetDataType(type);
        if (row != null) ResManager.SetAtlas(card.Find("On/Image")?.Get<UISprite>(), row._sprite);
        card.Find("On/Lv")?.Get<UILabel>()?.SetPlainText(level);
    }

    public override void Message(SceneObject button) =>
        PopupManager.Instance.Close<PopupFxTowerSkillLevelup>(PopupManager.PopupAnimation.Close);
}

/// <summary>A notice of a tower skill; nothing opens it. Any press closes it.</summary>
public sealed class PopupFxCommonNotice : FxPopup
{
    public const int MessageText = 57711;

    public void InitPopup(DesignTowerSkill.Data.SkillType skillType)
    {
        // The level text is fixed at "1", whatever level the player holds.
        PopupFxTowerSkillLevelup.SkillCard(this, skillType, "1");
        Owner.Find("Message")?.Get<UILabel>()?.SetPlainText(TableManager.String(MessageText));
        PlayClip("Ani_FxCommonNotice", null);
    }

    public override void Message(SceneObject button) =>
        PopupManager.Instance.Close<PopupFxCommonNotice>(PopupManager.PopupAnimation.Close);
}

/// <summary>A research upgrade raised: its card at the new level; the clip's end or "Close" closes it.</summary>
public sealed class PopupFxUpgrade : FxPopup
{
    public const string CardFolder = "Prefab/Card/", CardTemplate = "Prefab_UpgradeCard";

    public int DesignId { get; private set; }

    public void InitPopup(int designId)
    {
        DesignId = designId;
        var position = Owner.Find("ItemPosition");
        var row = TableManager.Get<DesignUpgrade>()?.GetData(designId);
        if (position != null && row != null)
        {
            foreach (var child in position.Children.ToList()) SceneObject.Destroy(child);
            var card = ResManager.GetObject(CardFolder, CardTemplate)?.Instantiate(position, designId.ToString(CultureInfo.InvariantCulture));
            if (card != null)
            {
                // Without a record the level counts as 0, and the false flag keeps ShowLevel from
                // choosing the maximum label.
                var record = Global.Instance._upgrades.Values.FirstOrDefault(u => u._designId == designId);
                ShowLevel(card, row, record?._level ?? 0, record != null);
            }
        }
        // Stands outside the card check, so the popup plays and closes itself even when no card
        // was made.
        PlayClip("Ani_FxUpgrade", _ => CloseSelf(PopupManager.PopupAnimation.None));
    }

    /// <summary>The level on the card: under "Attribute" for a row with a mini sprite; on "Lv_Max" once the maximum is reached.</summary>
    public static void ShowLevel(SceneObject card, DesignUpgrade.Data row, int level, bool hasRecord)
    {
        var on = card.Find("On");
        if (on == null) return;
        ResManager.SetAtlas(on.Find("Image")?.Get<UISprite>(), row._sprite);
        var mini = row._miniSprite.IsActive;
        var attribute = on.Find("Attribute");
        attribute?.SetActive(mini);
        if (mini) ResManager.SetAtlas(attribute?.Get<UISprite>(), row._miniSprite);
        // With a mini sprite the level labels are sought under "Attribute" and the pair directly
        // under "On" is hidden, so two levels never show together; if "Attribute" is missing, no
        // level shows.
        var holder = mini ? attribute : on;
        if (mini)
        {
            on.Find("Lv")?.SetActive(false);
            on.Find("Lv_Max")?.SetActive(false);
        }
        // With a maximum of 10, a recorded level 10 shows "Lv_Max" and hides "Lv", and level 9
        // does the reverse.
        var max = hasRecord && level >= row.MaxLevel();
        var text = ScreenTexts.CardLevel.Format(level);
        var shown = holder?.Find(max ? "Lv_Max" : "Lv");
        holder?.Find(max ? "Lv" : "Lv_Max")?.SetActive(false);
        shown?.SetActive(true);
        shown?.Get<UILabel>()?.SetPlainText(text);
        on.Find("New")?.SetActive(false);
    }

    public override void Message(SceneObject button)
    {
        // A press on anything but "Close" is ignored, and the clip runs on to its end.
        if (button.Name == "Close") CloseSelf(PopupManager.PopupAnimation.Close);
    }
}
