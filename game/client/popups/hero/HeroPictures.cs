using System.Globalization;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Popups.Hero;

/// <summary>
/// The pictures a hero sheet shows beside its stats, as the hero popup draws them: the fame and
/// grade pictures, the name, level and enchantment in the fame's colour, the nation's icon and
/// name, and the hero's figure in its victory pose.
/// </summary>
public static class HeroPictures
{
    public const string FigureAnimation = "victory";

    /// <summary>Fills the children of <paramref name="root"/> for the hero; the figure is of <paramref name="figure"/> (the hero itself unless given), drawn relative to the widget at <paramref name="figureRelativeTo"/>.</summary>
    public static void Show(SceneObject root, Character hero, string figureRelativeTo, Character? figure = null)
    {
        var fame = hero.GetDesignCharacterFame();
        var color = fame?._textColor ?? Color.White;
        if (fame != null) ResManager.SetAtlas(root.Find("Fame")?.Get<UISprite>(), fame._textSprite);
        ResManager.SetAtlas(root.Find("Grade")?.Get<UISprite>(), hero.GetDesignCharacterGrade()?._sprite);
        SetText(root, "Name", hero.GetName(), color);
        SetText(root, "Name/LV", ScreenTexts.HeroLevel.Format(hero._level), color);
        var enchant = root.Find("Name/EnchantInfo");
        enchant?.SetActive(hero._enchantLevel > 0);
        if (hero._enchantLevel > 0)
        {
            SetText(root, "Name/EnchantInfo", hero._enchantLevel.ToString(CultureInfo.InvariantCulture), color);
            if (root.Find("Name/EnchantInfo/Plus")?.Get<UILabel>() is { } plus) plus.Color = color;
        }
        var nation = hero.GetDesignCharacterNation();
        ResManager.SetAtlas(root.Find("Nation/Icon")?.Get<UISprite>(), nation?._sprite);
        SetText(root, "Nation/Name", nation != null ? TableManager.String(nation._name) : "", null);
        var anchor = root.Find("Figure");
        var relativeTo = root.Find(figureRelativeTo)?.Get<Widget>();
        var shown = figure ?? hero;
        if (anchor != null && relativeTo != null && TableManager.Get<DesignCharacter>()?.GetData(shown._designId) != null)
            ObjectSkeleton.Add(anchor, shown, relativeTo, FigureAnimation);
    }

    private static void SetText(SceneObject root, string path, string text, Color? color)
    {
        if (root.Find(path)?.Get<UILabel>() is not { } label) return;
        label.SetPlainText(text);
        if (color is { } c) label.Color = c;
    }
}
