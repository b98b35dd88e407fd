/*
 * Runs the tower's stone tab, from picking a slot to equipping and merging stones. SelectSlot
 * redraws the equipped stone through UpdateInfo and rebuilds the grid through MakeStoneList, which
 * ends by selecting one stone with SetSelectStone. Message acts on that _curSelectStoneId, except
 * for the merge of everything, which looks at the whole table. AckEffect then refreshes the marks
 * after an equip, or rebuilds the grid after a merge. _stoneCardList mirrors the cards in the
 * grid, so the two are cleared and filled together.
 */
using Engine.UI;

namespace Game.Client.Screens.Towers;

/// <summary>
/// The stone tab: the slot picked on the left, its equipped stone, every stone of the slot in a
/// grid with the best held one preselected, equipping, and merging into the next grade.
/// </summary>
public sealed class TowerViewStone : TowerViewBase
{
    public const int NoStoneText = 46106;
    public const int AlreadyEquippedText = 46113;
    public const int NotHeldText = 46114;
    public const int NothingToMergeText = 46107;

    public readonly Dictionary<int, CompTowerStone> _compTowerStoneList = new();
    /// <summary>
    /// Cards of the selected slot by stone row id, not by item id.
    /// </summary>
    public readonly Dictionary<int, TowerStoneCard> _stoneCardList = new();
    public int _curSelectSlot;
    /// <summary>
    /// Row id of the selected stone; 0 means that none is selected.
    /// </summary>
    public int _curSelectStoneId;
    public SceneObject? _equipStone, _scrollView, _grid, _upgradeNew, _upgradeAllNew;

    private static DesignTowerStone? Stones => TableManager.Get<DesignTowerStone>();

    private static long Count(int itemId) => Global.Instance._inventory.GetCount(itemId);

    /// <summary>The player's own stone of that item: a currency entry, or else the first item record of it; null when none is held.</summary>
    public static Item? OwnedStone(int itemId)
    {
        var inventory = Global.Instance._inventory;
        // The currency entry is tried first; the item records are searched only when there is
        // none.
        if (inventory._itemMoney.Get(itemId) is { } money) return money;
        return inventory._item.GetList(itemId).FirstOrDefault(i => i._count > 0);
    }

    public override void Init(PopupTower popup)
    {
        base.Init(popup);
        _compTowerStoneList.Clear();
        foreach (var (key, obj) in KeyedChildren(Owner.Find("LeftInfo")))
        {
            var comp = obj.GetOrAdd<CompTowerStone>();
            comp.Init(SelectSlot);
            _compTowerStoneList[key] = comp;
        }
        var right = Owner.Find("RightInfo");
        _equipStone = right?.Find("EquipStone");
        _scrollView = right?.Find("ScrollView");
        _grid = _scrollView?.Find("Grid");
        _upgradeNew = right?.Find("Upgrade/New");
        _upgradeAllNew = right?.Find("UpgradeAll/New");
        // Selecting draws the right panel, so the objects above must be found first.
        SelectSlot(1);
        // The merge-all mark covers the stones of the whole table, so SelectSlot does not touch
        // it; it is set here and again after a merge.
        UpdateUpgradeAllNew();
    }

    public void SelectSlot(int slotId)
    {
        if (_curSelectSlot == slotId) return;
        _curSelectSlot = slotId;
        foreach (var s in _compTowerStoneList.Values) s.Select(slotId);
        UpdateInfo();
        MakeStoneList();
    }

    public void UpdateInfo()
    {
        var position = _equipStone?.Find("ItemCardPosition");
        // The old card goes first, because the child count at the end decides whether the label
        // says that there is no stone.
        if (position != null) Util.RemoveChild(position);
        var stone = Towers.GetTowerStone(_curSelectSlot);
        var row = stone?.GetDesignTowerStone();
        var item = stone == null ? null : TableManager.Get<DesignItem>()?.MakeItem(stone._itemId);
        if (position != null && row != null && item != null)
        {
            TowerStoneCard.Add(position, true, item);
            SetText(_equipStone, "Label", row.GetDesc());
        }
        // Testing for a card, not for a record, also covers a stone whose table row or item is
        // missing, and a panel without a card position.
        if (position == null || position.ChildCount == 0) SetText(_equipStone, "Label", TableManager.String(NoStoneText));
    }

    /// <summary>The slot's stone rows in table order; the first, or the highest grade held, preselected.</summary>
    public void MakeStoneList()
    {
        _stoneCardList.Clear();
        if (_grid != null) Util.RemoveChild(_grid);
        // A missing table or a slot without rows gives an empty list, and so an empty grid with
        // nothing selected.
        var rows = Stones?.FindSlotList(_curSelectSlot)?.Values.ToList() ?? [];
        var selected = PreselectStone(rows, Count);
        foreach (var row in rows)
        {
            if (_grid == null) break;
            var held = TowerViewStone.OwnedStone(row._itemId);
            // A stone that is not held still gets a card, built from the item table and marked by
            // NotHave below, so the grid shows the slot's full range.
            var card = TowerStoneCard.Add(_grid, false, held ?? TableManager.Get<DesignItem>()?.MakeItem(row._itemId));
            if (card == null) continue;
            card.Owner.Name = row._id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            card.NotHave(held == null);
            _stoneCardList[row._id] = card;
        }
        if (_grid != null)
        {
            // The click wiring and the layout work on the grid's children, so they follow the loop
            // that adds the cards.
            SceneDirector.BuildButtonMessage(_grid, this, nameof(SelectStone));
            _grid.Get<UIGrid>()?.Reposition();
        }
        // The reset drops the former slot's stone, which would otherwise stay selected when the
        // new slot has no rows.
        _curSelectStoneId = 0;
        if (selected != null) SetSelectStone(selected._id);
        _scrollView?.Get<UIScrollView>()?.ResetPosition();
    }

    /// <summary>The slot's first row, replaced by each later row whose stone is held and whose grade is strictly higher.</summary>
    public static DesignTowerStone.Data? PreselectStone(IReadOnlyList<DesignTowerStone.Data> rows, Func<int, long> count)
    {
        DesignTowerStone.Data? chosen = null;
        foreach (var row in rows)
        {
            // Grades 1, 2, 3 and 4 with counts 0, 5, 0 and 2 choose 1, then 2, skip 3 and end on
            // 4. The first row is taken even when it is not held, and on equal grades the earlier
            // row stays.
            if (chosen == null) chosen = row;
            else if (count(row._itemId) > 0 && row._slotGrade > chosen._slotGrade) chosen = row;
        }
        return chosen;
    }

    public void SelectStone(SceneObject button)
    {
        var card = button.GetInParents<TowerStoneCard>() ?? button.Get<TowerStoneCard>();
        // When no card matches, FirstOrDefault yields an empty pair with key 0, so row id 0 serves
        // as the sign for no match.
        var id = _stoneCardList.FirstOrDefault(kv => kv.Value == card).Key;
        if (id != 0) SetSelectStone(id);
    }

    public void SetSelectStone(int stoneId)
    {
        // There is no same-stone check, because AckEffect passes the current id again to refresh
        // the equip marks.
        _curSelectStoneId = stoneId;
        var equipped = Towers.GetTowerStone(_curSelectSlot)?._itemId ?? 0;
        foreach (var (id, card) in _stoneCardList)
        {
            card.Select(id == stoneId);
            // The test against 0 keeps cards unmarked while the slot is empty.
            card.Equip(card.GetDesignTowerStone()?._itemId == equipped && equipped != 0);
        }
        _upgradeNew?.SetActive(CanMerge(Stones?.GetData(stoneId), Count));
    }

    /// <summary>The stone sits in one of the tower's slots (one of it is kept back from merges).</summary>
    public static bool IsEquipped(int itemId) =>
        itemId != 0 && Global.Instance._towerManager._towerStoneList.Values.Any(s => s._itemId == itemId);

    /// <summary>A stone merges when it has a next grade and enough of it is free, as the server counts.</summary>
    public static bool CanMerge(DesignTowerStone.Data? row, Func<int, long> count) =>
        row != null && StoneMerge.CanMerge(row, count(row._itemId), IsEquipped(row._itemId));

    /// <summary>Every stone of the table that merges, in table order: what "UpgradeAll" sends.</summary>
    public static List<int> MergeableItemIds(DesignTowerStone? table, Func<int, long> count) =>
        StoneMerge.MergeableItemIds(table, count, IsEquipped);

    public void UpdateUpgradeAllNew() => _upgradeAllNew?.SetActive(MergeableItemIds(Stones, Count).Count > 0);

    public override void UpdateView()
    {
        foreach (var s in _compTowerStoneList.Values)
        {
            s.UpdateData();
            RemoveEffect(s.Owner);
        }
    }

    public override void Message(SceneObject button)
    {
        // The row is read at the press, so it follows the current selection; each case below deals
        // with a null row itself.
        var row = Stones?.GetData(_curSelectStoneId);
        switch (button.Name)
        {
            case "Equipt":
                if (row == null || Count(row._itemId) <= 0) { Toast(NotHeldText); return; }
                // The comparison uses the row's own slot, which is also the slot the request
                // names.
                if (Towers.GetTowerStone(row._slotId)?._itemId == row._itemId) { Toast(AlreadyEquippedText); return; }
                var equip = WebConnector.Instance.Add<WWWEquipTowerStone>();
                var req = equip.GetReq<EquipTowerStoneReq>();
                (req._slotId, req._itemId) = (row._slotId, row._itemId);
                Send(equip, button);
                return;
            case "Upgrade":
                // A missing selection and a stone without a next grade both end here, so the popup
                // gets a row that has a next one.
                if (row?.GetNext() == null) { Toast(TowerViewLevel.MaxLevelText); return; }
                PopupManager.Instance.Show<PopupTowerStoneUpgrade>()?.InitPopup(row);
                return;
            case "UpgradeAll":
                // The list is worked out anew at the press, but only while the mark is lit; a
                // missing or dark mark gives an empty list and the toast.
                var ids = _upgradeAllNew?.ActiveSelf == true ? MergeableItemIds(Stones, Count) : [];
                if (ids.Count == 0) { Toast(NothingToMergeText); return; }
                var merge = WebConnector.Instance.Add<WWWUpgradeTowerStone>();
                merge.GetReq<UpgradeTowerStoneReq>()._itemIdList = ids;
                Send(merge, button);
                return;
        }
    }

    public override void AckEffect(object ack)
    {
        // This removes old effects from the slot selectors, so it must come before PlayEffect
        // below.
        UpdateView();
        UpdateInfo();
        if (ack is EquipTowerStoneAck equip)
        {
            // An answer with a positive item id plays the equip effect; a missing stone or an id
            // of 0 plays the unequip one.
            if (_compTowerStoneList.TryGetValue(_curSelectSlot, out var s))
                PlayEffect(s.Owner, equip._towerStone?._itemId is > 0 ? "Prefab_FX_TowerStoneLevelUp" : "Prefab_FX_TowerStoneUnequip");
            SetSelectStone(_curSelectStoneId);
        }
        else if (ack is UpgradeTowerStoneAck)
        {
            // A merge can change which stones are held, so the cards are built again and the
            // preselection is made afresh.
            MakeStoneList();
            UpdateUpgradeAllNew();
        }
    }
}
