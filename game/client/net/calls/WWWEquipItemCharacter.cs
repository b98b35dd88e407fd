/*
 * Stores the items and heroes the answer brings, then refreshes the main scene and the enchant
 * popup if open.
 */
namespace Game.Client.Net.Calls;

/// <summary>Puts an enchant item into a hero's equipment slot.</summary>
public sealed class WWWEquipItemCharacter : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<EquipItemCharacterReq>();
        var ack = GetAck<EquipItemCharacterAck>();
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._chars);
        MainScene.InvokeUpdateInventory();
        // Follows the storing of the heroes; the hero is named by the request.
        inventory.KeepNewMarker(req._char);
        PopupManager.Instance.GetPopupScript<PopupCharacterEnchant>()?.OnEquip();
        return ack;
    }
}
