namespace Game.Client.Shell.Popups.Hero;

/// <summary>The hero's skin popup. This holds the effect hooks of the skin answers; the skin popup completes it.</summary>
public sealed class PopupCharacterSkin : PopupBase
{
    public int EquipFxShown { get; private set; }
    public int EnchantFxShown { get; private set; }

    public void ShowEquipFx() => EquipFxShown++;

    public void ShowEnchantFx() => EnchantFxShown++;
}
