/*
 * Draws one hero on a card template, in one of two forms chosen by _isSkinCard. Binding goes
 * through the base SetCard, which calls InitData to look up the design row and then UpdateInfo to
 * fill the "On" face. The marks for party, ownership and selection are not part of that fill, so a
 * list that rebinds a recycled card sets them again after SetCard. IsHotTime holds the one real
 * calculation, the test for buffs and level-up discounts.
 */
using Engine.UI;
using System.Globalization;
using BuffType = Game.Rules.State.EventBuff.type;

namespace Game.Client.Screens.Cards;

/// <summary>The card of a hero: an owned hero, a skin entry (its object index a skin id) or a hero-book entry.</summary>
public sealed class CharacterCard : BaseCard
{
    public const string TemplateName = "Prefab_CharacterCard";

    /// <summary>The battle-stat buffs that mark a hero, in the order they are asked.</summary>
    public static readonly BuffType[] StatBuffs =
    [
        BuffType.battle_stat_hp_up, BuffType.battle_stat_attack_up, BuffType.battle_stat_defence_up,
        BuffType.battle_stat_attack_speed_up, BuffType.battle_stat_move_speed_up,
    ];

    /// <summary>
    /// Refreshed by InitData on each bind, before UpdateInfo reads it; null for an empty card.
    /// </summary>
    public DesignCharacter.Data? _designCharacter;
    public bool _isSkinCard;

    /// <summary>
    /// Null when the bound record is not a Character. GetState checks just for a record with a
    /// design id, so code using Hero! also relies on heroes being what is bound.
    /// </summary>
    public Character? Hero => _data as Character;

    /// <summary>A hero card under the parent; none for no parent. A card without a hero is empty.</summary>
    public static CharacterCard? Add(SceneObject? parent, Character? data)
    {
        var card = Instantiate<CharacterCard>(parent, TemplateName);
        card?.SetCard(data);
        return card;
    }

    public override void InitData()
    {
        _designCharacter = GetState() ? TableManager.Get<DesignCharacter>()?.GetData(_data!._designId) : null;
    }

    public override void UpdateInfo()
    {
        // An empty card stops here: its "On" children keep their last contents, hidden with their
        // parent.
        if (!ShowFace()) return;
        var hero = Hero!;
        if (_isSkinCard)
        {
            UpdateSkin(hero);
            return;
        }
        var fame = hero.GetDesignCharacterFame();
        if (fame != null) ResManager.SetAtlas(Sprite("On/Background"), fame._fameBgSprite);
        // Skin id 0 means no skin. That, or an id without a design row, falls back to the hero's
        // own card sprite.
        var skin = hero._skinId != 0 ? hero.GetDesignSkin() : null;
        ResManager.SetAtlas(Sprite("On/Image"), skin != null ? skin._cardSprite : _designCharacter?._cardSprite);
        Label("On/Name")?.SetPlainText(hero.GetName());
        var lv = Owner.Find("On/Lv");
        // A level of 0 hides the label instead of printing "0"; the enchant label below follows
        // the same rule.
        lv?.SetActive(hero._level > 0);
        if (hero._level > 0) lv?.Get<UILabel>()?.SetPlainText(hero._level.ToString(CultureInfo.InvariantCulture));
        ResManager.SetAtlas(Sprite("On/Grade"), hero.GetDesignCharacterGrade()?._sprite);
        ResManager.SetAtlas(Sprite("On/Attribute"), hero.GetDesignCharacterAttribute()?._sprite);
        var enchant = Owner.Find("On/Enchant");
        enchant?.SetActive(hero._enchantLevel > 0);
        if (hero._enchantLevel > 0) enchant?.Get<UILabel>()?.SetPlainText("+" + hero._enchantLevel.ToString(CultureInfo.InvariantCulture));
        Show("On/Enchant_Alarm", hero.IsEnchantAlarm());
        New(hero._isNew);
        HotTime();
    }

    private void UpdateSkin(Character entry)
    {
        // For a skin entry _idx carries the skin id, so it is looked up in the skin table and not
        // among owned heroes.
        var skin = TableManager.Get<DesignSkin>()?.GetData((int)entry._idx);
        var fame = entry.GetDesignCharacterFame();
        if (fame != null) ResManager.SetAtlas(Sprite("On/Background"), fame._fameBgSprite);
        if (skin != null) ResManager.SetAtlas(Sprite("On/Image"), skin._cardSprite);
        foreach (var name in new[] { "Name", "Lv", "Grade", "Attribute", "Enchant" }) Show("On/" + name, false);
    }

    /// <summary>The hot-time mark: a battle-stat buff applies to the hero, or its next level-up is discounted.</summary>
    public void HotTime()
    {
        if (!GetState()) return;
        var hero = Hero!;
        if (hero._isBook)
        {
            Show("On/HotTime", false);
            return;
        }
        Show("On/HotTime", IsHotTime(hero, EventBuffManager.instance, TableSet.Default));
    }

    /// <summary>
    /// Asks the stat buffs first and returns at the first match; only then does it work out the
    /// next level-up. Buffs and tables come in as arguments, and no part of the card is touched.
    /// </summary>
    public static bool IsHotTime(Character hero, EventBuffManager buffs, TableSet tables)
    {
        foreach (var type in StatBuffs)
            if (buffs.IsCharacterBuff(type, hero._designId, hero._level)) return true;
        // The next level is set on a second hero object because the row lookup takes a hero: at
        // level 10 it asks with level 11. No row means no level-up to discount.
        var next = hero.Copy();
        next._level = hero._level + 1;
        var row = next.GetDesignCharacterLevel(tables);
        if (row == null) return false;
        var factor = hero.GetDesignCharacterGrade(tables)?._levelUpPriceValue ?? 0f;
        foreach (var (itemId, count) in row._needItem)
        {
            // The cast drops the fraction: a factor of 1.5 and a count of 3 give 4.5, so the price
            // is 4. A missing grade makes the factor 0 and each price 0.
            var price = (long)(factor * count);
            var user = new EventBuffUserValue { _itemId = itemId, _characterId = hero._designId, _characterLevel = row._level };
            // One item with a positive result is enough; the remaining items are not asked.
            if (buffs.GetValue(null, price, BuffType.character_levelUp_price_down, user) > 0) return true;
        }
        return false;
    }

    public void New(bool on)
    {
        if (GetState()) Show("On/New", on);
    }

    public void Party(bool on)
    {
        if (GetState()) Show("On/Party", on);
    }

    public void NotHave(bool on)
    {
        if (GetState()) Show("On/NotHave", on);
    }

    public void NewHave(bool on)
    {
        if (GetState()) Show("On/NewHave", on);
    }

    public void SkinHave(bool on)
    {
        if (GetState()) Show("On/SkinHave", on);
    }

    /// <summary>The selection frame stays active, nearly transparent when not selected, so the layout never jumps.</summary>
    public void Select(bool on)
    {
        var select = Owner.Find("On/Select");
        if (select == null) return;
        select.SetActive(true);
        if (select.Get<Widget>() is { } s) s.Alpha = on ? 1f : 1f / 255f;
    }

    /// <summary>
    /// Reads the selection back from the alpha that Select writes, so the two must agree: 1 is
    /// selected, 1/255 is not. A card without the frame or its widget counts as unselected.
    /// </summary>
    public bool IsSelected() => Owner.Find("On/Select")?.Get<Widget>() is { } s && s.Alpha >= 1f;

    /// <summary>
    /// Call after SetCard, because each bind can show these three again.
    /// </summary>
    public void SetBookCard()
    {
        Show("On/Lv", false);
        Show("On/Enchant", false);
        Show("On/Enchant_Alarm", false);
    }

    public void SetInfoBtn()
    {
        Show("On/Enchant_Alarm", false);
        Show("On/InfoBtn", true);
    }

    public void Choose(bool on) => Show("Off/EmptyCard/Choose", on);

    public void HideEmptyCard() => Show("Off/EmptyCard", false);

    /// <summary>
    /// Only sets the flag and redraws nothing, so it must come before SetCard, where UpdateInfo
    /// picks the skin form.
    /// </summary>
    public void SetSkinCard() => _isSkinCard = true;

    public DesignCharacter.Data? GetDesignCharacter() => _designCharacter;
}
