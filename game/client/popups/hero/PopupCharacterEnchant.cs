namespace Game.Client.Popups.Hero;

/// <summary>The hero's enchantment popup. This holds the answer hooks; the hero popups complete it.</summary>
public sealed class PopupCharacterEnchant : PopupBase
{
    public Character? _character;

    public void InitPopup(Character hero)
    {
        _character = hero;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
    }

    public int EnchantShown { get; private set; }
    public int EquipShown { get; private set; }

    public void OnEnchant() => EnchantShown++;

    public void OnEquip() => EquipShown++;
}
