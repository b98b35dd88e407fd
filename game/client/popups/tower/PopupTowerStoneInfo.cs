/*
 * Shows one stone row and turns its buttons into server requests. InitPopup must run first: it
 * stores the row that Message reads, and without a row Upgrade, Equip and Unequip do nothing.
 * Message turns down a merge locally with a toast before any request is made. No method here takes
 * an answer, so card and buttons stay as the last InitPopup set them.
 */
using Engine.UI;

namespace Game.Client.Popups.Tower;

/// <summary>
/// One stone kind: its name, card and bonus, with equip (or take-off when it is the slot's stone)
/// and a merge into the next grade. An equip answer updates the tower popup, not this one.
/// </summary>
public sealed class PopupTowerStoneInfo : PopupBase
{
    public const int TopGradeText = 46081;
    public const int TooFewText = 46003;

    public DesignTowerStone.Data? _designTowerStone;

    public void InitPopup(DesignTowerStone.Data designTowerStone)
    {
        _designTowerStone = designTowerStone;
        var held = TowerViewStone.OwnedStone(designTowerStone._itemId);
        var design = TableManager.Get<DesignItem>()?.FindData(designTowerStone._itemId);
        Owner.Find("TopInfo/ItemName")?.Get<UILabel>()?.SetPlainText(design == null ? "" : TableManager.String(design._name));
        var position = Owner.Find("ItemInfo/ItemCardPosition");
        if (position != null)
        {
            // Emptied first, so a second InitPopup does not stack another card on the old one.
            Util.RemoveChild(position);
            // A stone the player does not own gets a made item, so the card still has something to
            // draw.
            TowerStoneCard.Add(position, false, held ?? TableManager.Get<DesignItem>()?.MakeItem(designTowerStone._itemId));
        }
        Owner.Find("ItemInfo/Label")?.Get<UILabel>()?.SetPlainText(designTowerStone.GetDesc());
        // An empty slot gives null, which never equals the row's id, so Equip is shown.
        var worn = Global.Instance._towerManager.GetTowerStone(designTowerStone._slotId)?._itemId == designTowerStone._itemId;
        Owner.Find("Btn/Equip")?.SetActive(!worn);
        Owner.Find("Btn/Unequip")?.SetActive(worn);
    }

    public override void Message(SceneObject button)
    {
        var row = _designTowerStone;
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupTowerStoneInfo>(PopupManager.PopupAnimation.Close);
                return;
            case "Upgrade":
                if (row == null) return;
                // The top grade is tested before the count, so a last-grade stone gets its own
                // message however many are held.
                if (row.GetNext() == null) { Toast(TopGradeText); return; }
                if (!TowerViewStone.CanMerge(row, Global.Instance._inventory.GetCount)) { Toast(TooFewText); return; }
                var merge = WebConnector.Instance.Add<WWWUpgradeTowerStone>();
                merge.GetReq<UpgradeTowerStoneReq>()._itemIdList = [row._itemId];
                merge.Req(button.Get<UIButton>());
                return;
            case "Equip":
            case "Unequip":
                if (row == null) return;
                // Both buttons send the same request; Unequip differs by sending item id 0 for the
                // row's slot.
                var equip = WebConnector.Instance.Add<WWWEquipTowerStone>();
                var req = equip.GetReq<EquipTowerStoneReq>();
                (req._slotId, req._itemId) = (row._slotId, button.Name == "Equip" ? row._itemId : 0);
                equip.Req(button.Get<UIButton>());
                return;
        }
    }

    private static void Toast(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);
}
