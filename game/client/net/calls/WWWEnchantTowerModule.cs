namespace Game.Client.Net.Calls;

/// <summary>Enchants one tower module; the server decides whether it took, the module record says where it stands.</summary>
public sealed class WWWEnchantTowerModule : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<EnchantTowerModuleAck>();
        var g = Global.Instance;
        g._towerManager.SetTowerModule(ack._towerModule, true);
        AddItems(ack._items, ack._itemMoneys);
        PopupManager.Instance.GetPopupScript<PopupTower>()?.Ack(PopupTower.Filter.Module, ack);
        return ack;
    }
}
