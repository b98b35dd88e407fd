using Engine.UI;
namespace Game.Client.Screens.Cards;

/// <summary>A hero as a collectable: its mini picture on the background of the hero's summon item.</summary>
public sealed class ItemCharacterCard : BaseCard
{
    public const string TemplateName = "Prefab_ItemCharacterCard";

    /// <summary>Added to a hero's design id it gives the id of that hero's summon item.</summary>
    public const int _imteIdLinkValue = 200000;

    public DesignCharacter.Data? _designCharacter;

    public Character? Hero => _data as Character;

    public static ItemCharacterCard? Add(SceneObject? parent, Character? data)
    {
        var card = Instantiate<ItemCharacterCard>(parent, TemplateName);
        card?.SetCard(data);
        return card;
    }

    /// <summary>A card of a fresh hero record of that design id.</summary>
    public static ItemCharacterCard? Add(SceneObject? parent, int charcterId) =>
        Add(parent, TableManager.Get<DesignCharacter>()?.GetData(charcterId)?.GetCharacter() ?? new Character { _designId = charcterId });

    public override void InitData()
    {
        _designCharacter = GetState() ? TableManager.Get<DesignCharacter>()?.GetData(_data!._designId) : null;
    }

    public override void UpdateInfo()
    {
        if (!ShowFace()) return;
        var hero = Hero!;
        var summon = TableManager.Get<DesignItem>()?.FindData(hero._designId + _imteIdLinkValue);
        if (summon != null && !string.IsNullOrEmpty(summon._background._image)) ResManager.SetAtlas(Sprite("On/Background"), summon._background);
        Show("On/Image", true);
        var skin = hero._skinId != 0 ? hero.GetDesignSkin() : null;
        ResManager.SetAtlas(Sprite("On/Image"), skin != null ? skin._miniSprite : _designCharacter?._miniSprite);
    }

    /// <summary>
    /// The collection marks: the grade, a screen while the player owns no hero of this kind at the
    /// card's grade or above, and "NoHave" (when asked) while the player owns none at all.
    /// </summary>
    public void SetCollectionInfo(bool isNoHave)
    {
        if (!GetState()) return;
        var hero = Hero!;
        Show("On/Grade", true);
        ResManager.SetAtlas(Sprite("On/Grade/Icon"), hero.GetDesignCharacterGrade()?._sprite);
        var owned = Global.Instance._inventory._char.FindCharacter(hero._designId);
        Show("On/Screen", owned == null || owned._grade < hero._grade);
        Show("On/NoHave", owned == null && isNoHave);
    }

    public void SetImageFlip() { }
}
