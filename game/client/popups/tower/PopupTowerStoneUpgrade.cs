using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Tower;

/// <summary>
/// The merge preview of one stone kind: what is held, what merging all of it yields, at the rate of
/// need to one; a stone in a slot keeps one of its kind back. The stone upgrade answer closes it.
/// </summary>
public sealed class PopupTowerStoneUpgrade : PopupBase
{
    public const int TooFewText = 46115;

    public DesignTowerStone.Data? _designTowerStone;

    /// <summary>The before and after counts shown (held; next-grade stones a full merge yields).</summary>
    public (long before, long after) Counts { get; private set; }

    public void InitPopup(DesignTowerStone.Data designTowerStone)
    {
        _designTowerStone = designTowerStone;
        var next = designTowerStone.GetNext();
        var owned = Global.Instance._inventory.GetCount(designTowerStone._itemId);
        Counts = (owned, StoneMerge.Merges(designTowerStone, owned, TowerViewStone.IsEquipped(designTowerStone._itemId)));
        Fill("BeforeItem", designTowerStone._itemId, Counts.before, designTowerStone._needUpgradeCount.ToString(CultureInfo.InvariantCulture));
        if (next != null) Fill("AfterItem", next._itemId, Counts.after, "1");
    }

    private void Fill(string side, int itemId, long count, string label)
    {
        var root = Owner.Find(side);
        var position = root?.Find("ItemCardPosition");
        if (position != null)
        {
            Util.RemoveChild(position);
            var item = new Item { _designId = itemId, _count = count };
            TowerStoneCard.Add(position, false, item);
        }
        root?.Find("Label")?.Get<UILabel>()?.SetPlainText(label);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupTowerStoneUpgrade>(PopupManager.PopupAnimation.Close);
                return;
            case "Upgrade":
                var row = _designTowerStone;
                if (row == null) return;
                if (!TowerViewStone.CanMerge(row, Global.Instance._inventory.GetCount))
                {
                    InstanceMsg.Instance.AddMsg(TooFewText, InstanceMsg.Position.Top, 1f);
                    return;
                }
                var call = WebConnector.Instance.Add<WWWUpgradeTowerStone>();
                call.GetReq<UpgradeTowerStoneReq>()._itemIdList = [row._itemId];
                call.Req(button.Get<UIButton>());
                return;
        }
    }
}
