/*
 * Applies the answer to an enchant request: the returned heroes enter the inventory before the
 * bonus rows are rebuilt and the views refresh, and the growth goals are reported last.
 */
namespace Game.Client.Net.Calls;

/// <summary>Raises a hero's enchantment; the account-wide enchant bonus rows are rebuilt.</summary>
public sealed class WWWUpEnchantCharacter : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<UpEnchantCharacterReq>();
        var ack = GetAck<UpEnchantCharacterAck>();
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._chars);
        Global.Instance.UpdateCharacterEnchantContentsFunction();
        MainScene.InvokeUpdateInventory();
        // Comes after Add, so the marker is settled on the hero the answer brought.
        inventory.KeepNewMarker(req._char);
        PopupManager.Instance.GetPopupScript<PopupCharacterEnchant>()?.OnEnchant();
        HeroGrowthCriteria.Report(MissionProgressManager.Instance, HeroGrowthCriteria.Growth.Enchant, ack._chars);
        return ack;
    }
}
