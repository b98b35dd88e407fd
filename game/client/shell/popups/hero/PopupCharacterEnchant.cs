namespace Game.Client.Shell.Popups.Hero;

/// <summary>The hero's enchantment popup. This holds the answer hooks; the hero popups complete it.</summary>
public sealed class PopupCharacterEnchant : PopupBase
{
    public int EnchantShown { get; private set; }
    public int EquipShown { get; private set; }

    public void OnEnchant() => EnchantShown++;

    public void OnEquip() => EquipShown++;

    /// <summary>The item sheet's select: the enchant popup takes the item it remembers.</summary>
    public void OnSelectItem() { }
}
