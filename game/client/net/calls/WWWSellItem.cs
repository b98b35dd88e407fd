namespace Game.Client.Net.Calls;

/// <summary>Sells items for what their rows pay; the answer brings what is left and what was paid.</summary>
public sealed class WWWSellItem : WWWData
{
    public const int SoldTextId = 46005;

    public override object? Ack()
    {
        var ack = GetAck<SellItemAck>();
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._addItems);
        inventory.Add(ack._itemMoneys);
        inventory.Add(ack._addItemMoneys);
        MainScene.InvokeUpdateInventory();
        InstanceMsg.Instance.AddMsg(SoldTextId, InstanceMsg.Position.Top, 1f);
        PopupManager.Instance.GetPopupScript<PopupItem>()?.SuccessSell();
        SoundManager.Instance.PlaySE(Sound.SE___SE_ItemSell);
        return ack;
    }
}
