namespace Game.Client.Popups.Hero;

/// <summary>The hero's skin popup. This holds the effect hooks of the skin answers; the skin popup completes it.</summary>
public sealed class PopupCharacterSkin : PopupBase
{
    public void InitPopup() => PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);

    public int EquipFxShown { get; private set; }
    public int EnchantFxShown { get; private set; }

    public void ShowEquipFx() => EquipFxShown++;

    public void ShowEnchantFx() => EnchantFxShown++;
}
