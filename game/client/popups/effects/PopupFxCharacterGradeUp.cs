/*
 * Fills two hero celebrations that differ in how they end: the grade popup waits for "Close",
 * while the enchant popup ignores presses and closes when its clip is over. In both, InitPopup
 * stores the hero and adds its "victory" skeleton only if the anchor, the background sprite and
 * the hero's design row are all found.
 */
using Engine.UI;

namespace Game.Client.Popups.Effects;

/// <summary>A hero's grade raised: the stars of the new grade and the hero cheering; "Close" closes it.</summary>
public sealed class PopupFxCharacterGradeUp : PopupBase
{
    public Character? Hero { get; private set; }

    public void InitPopup(Character? hero)
    {
        Hero = hero;
        // Without a hero the stars stay as they were, and "Close" still works.
        if (hero == null) return;
        // The name must match exactly: grade 5 shows "Grade_5" and hides every other child.
        if (Owner.Find("GradeStar") is { } stars)
            foreach (var star in stars.Children) star.SetActive(star.Name == "Grade_" + hero._grade.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var back = Owner.Find("Background")?.Get<UISprite>();
        if (Owner.Find("Background/Position") is { } anchor && back != null && hero.GetDesignCharacter() != null)
            ObjectSkeleton.Add(anchor, hero, back, "victory").SetScaleY(150, true);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupFxCharacterGradeUp>(PopupManager.PopupAnimation.Close);
    }
}

/// <summary>A hero enchanted: the hero cheering with its new enchant level; it closes at the end of its clip.</summary>
public sealed class PopupFxCharacterEnchant : FxPopup
{
    public const int EnchantText = 54152;

    public Character? Hero { get; private set; }

    public void InitPopup(Character? hero)
    {
        Hero = hero;
        if (hero?.GetDesignCharacter() is { } design)
        {
            var back = Owner.Find("back")?.Get<UISprite>();
            if (Owner.Find("back/Position") is { } anchor && back != null)
                ObjectSkeleton.Add(anchor, hero, back, "victory").SetRenderQValue(5);
            Owner.Find("text_line_mid/Label3")?.Get<UILabel>()?.SetPlainText(
                TableSet.FormatText(TableManager.String(EnchantText), hero._enchantLevel) + " " + TableManager.String(design._name));
        }
        // Stands outside the hero check so that the popup also plays and closes without a hero;
        // presses do nothing, so it relies on the clip's end.
        PlayClip("Ani_FxCharacterEnchant", _ => CloseSelf(PopupManager.PopupAnimation.None));
    }

    public override void Message(SceneObject button) { }
}
