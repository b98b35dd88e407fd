/*
 * Sells random boxes: pick a box, see its contents, buy it with one of its costs. InitView
 * collects the currency slots, creates the box cards and calls NextSelect, which picks a box and
 * runs UpdateView. UpdateView redraws costs, marks, countdown and contents for _selectBoxId, which
 * is the state that ties the page together. Presses on the box grid go to Message and change the
 * selection; presses on the button grid go to Buy.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// The random-box page: the boxes of the event on top, the selected box's contents below, a buy
/// button per cost; a box is limited per account, day, week or month and counts down to its reset.
/// </summary>
public sealed class EventViewRandomBox : EventView
{
    public const int SoldOutTextId = 46075;

    public EventRandomBox? _event;
    public EventRandomBox.Data? _data;
    public EventRandomBoxUserData? _userData;
    public readonly Dictionary<int, ItemCard> _randomBoxList = new();
    /// <summary>
    /// The _idx of the chosen box; 0 means none is chosen yet.
    /// </summary>
    public int _selectBoxId;
    public SceneObject? _grid;
    public readonly List<AutoCurrency> _autoCurrency = new();
    public SceneObject? _btnGrid;
    public UILabel? _resetTimeLabel;
    /// <summary>
    /// Remembers the currency the player lacked from Buy until GoShop answers the message box.
    /// </summary>
    public int _goShopItemId;

    /// <summary>When the selected box's limit resets: what its countdown counts to.</summary>
    public DateTime? ResetTime { get; private set; }

    /// <summary>
    /// Leaves _data alone, since that depends on the selection and is set in UpdateView.
    /// </summary>
    public override void GetData()
    {
        _event = EventOf<EventRandomBox>();
        _userData = _event?._userData as EventRandomBoxUserData;
    }

    private EventRandomBox.Data? Box(int idx) => _event?._dataList.OfType<EventRandomBox.Data>().FirstOrDefault(b => b._idx == idx);

    /// <summary>
    /// An unknown box counts as not sold out, so callers check that the box exists.
    /// </summary>
    public bool IsSoldOut(int boxId) => Box(boxId)?.IsSoldOut(_userData, out _) ?? false;

    /// <summary>The moment a sold-out box of the kind can be bought again.</summary>
    public static DateTime ResetOf(EventRandomBox.Data.LIMITED_TYPE kind, DateTime now)
    {
        switch (kind)
        {
            case EventRandomBox.Data.LIMITED_TYPE.Dailiy: return now.Date.AddDays(1);
            // Steps forward from tomorrow until the week number changes, so the result is midnight
            // at the start of the next week as Util.getweekofyear counts it.
            case EventRandomBox.Data.LIMITED_TYPE.Weekly:
                var day = now.Date.AddDays(1);
                while (Util.getweekofyear(day) == Util.getweekofyear(now)) day = day.AddDays(1);
                return day;
            // Goes back to the 1st before adding a month: 31 January gives 1 February, and any day
            // in December gives 1 January of the next year.
            case EventRandomBox.Data.LIMITED_TYPE.Monthly: return new DateTime(now.Year, now.Month, 1, 0, 0, 0, now.Kind).AddMonths(1);
            // Other kinds have no reset to compute, so they get a date far in the future.
            default: return now.AddYears(100);
        }
    }

    public override void InitView(int id, EventTab tab)
    {
        base.InitView(id, tab);
        if (_event == null) return;
        _autoCurrency.Clear();
        // Slots are kept in child order, because slot i, button i and cost i belong together in
        // UpdateView. The page needs at least as many slots as a box has costs.
        if (Owner.Find("MoneyPosition") is { } money)
            foreach (var child in money.Children)
                if (child.Get<AutoCurrency>() is { } c) _autoCurrency.Add(c);
        _btnGrid = Owner.Find("Grid_Button");
        if (_btnGrid != null) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(_btnGrid, Buy);
        var boxes = Owner.Find("Grid_ItemCard_Top_8");
        _randomBoxList.Clear();
        if (boxes != null)
        {
            foreach (var child in boxes.Children.ToList()) SceneObject.Destroy(child);
            foreach (var box in _event._dataList.OfType<EventRandomBox.Data>())
            {
                var card = ItemCard.Add(boxes, 1);
                if (card == null) continue;
                card.SetRandomBox(box);
                _randomBoxList[box._idx] = card;
            }
            boxes.Get<UIGrid>()?.Reposition();
            Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(boxes, Message);
        }
        _grid = Owner.Find("Grid_ItemCard_Bottom_20");
        if (_grid != null) foreach (var child in _grid.Children.ToList()) SceneObject.Destroy(child);
        _resetTimeLabel = Owner.Find("Label_ResetTime")?.Get<UILabel>();
        // Drops the selection of an earlier opening, so NextSelect chooses afresh.
        _selectBoxId = 0;
        NextSelect();
    }

    /// <summary>Keeps the selection; without one selects the first box not sold out, or the first box when all are.</summary>
    public void NextSelect()
    {
        GetData();
        if (_event == null) return;
        if (_selectBoxId == 0 || Box(_selectBoxId) == null)
        {
            var boxes = _event._dataList.OfType<EventRandomBox.Data>().ToList();
            // With box 1 sold out and boxes 2 and 3 open, this gives 2; with all three sold out it
            // gives 1, and with no boxes 0, where UpdateView stops early.
            _selectBoxId = (boxes.FirstOrDefault(b => !b.IsSoldOut(_userData, out _)) ?? boxes.FirstOrDefault())?._idx ?? 0;
        }
        UpdateView();
    }

    public override void UpdateView()
    {
        base.UpdateView();
        // Has to follow the base call, which reloads _event; otherwise the box would come from the
        // old event.
        _data = Box(_selectBoxId);
        if (_data == null) return;
        for (var i = 0; i < _autoCurrency.Count; i++)
        {
            var button = _btnGrid?.Get<UIGrid>()?.Owner.Children.ElementAtOrDefault(i);
            // With three slots and two costs, the third slot and its button are hidden.
            var has = i < _data._needItemTypeList.Count;
            _autoCurrency[i].Owner.SetActive(has);
            button?.SetActive(has);
            if (!has) continue;
            var cost = _data._needItemTypeList[i];
            _autoCurrency[i].SetCurrency(cost._itemId, 0);
            if (button == null) continue;
            // The button's name becomes the cost index, which Buy reads back as the way to pay.
            button.Name = i.ToString(CultureInfo.InvariantCulture);
            var design = TableManager.Get<DesignItem>()?.FindData(cost._itemId);
            var icon = button.Find("Icon")?.Get<UISprite>();
            if (icon != null && design != null)
            {
                var sprite = !string.IsNullOrEmpty(design._roundSprite._image) ? design._roundSprite : design._sprite;
                ResManager.SetAtlas(icon, sprite);
                icon.SpriteName = sprite._image ?? "";
            }
            // Thousands are grouped the same way in every language: 12000 shows as 12,000.
            Label(button, "Price", string.Format(CultureInfo.InvariantCulture, "{0:N0}", cost._itemCount));
        }
        _btnGrid?.Get<UIGrid>()?.Reposition();
        foreach (var (idx, card) in _randomBoxList)
        {
            card.HighSelect(idx == _selectBoxId);
            card.SoldOut(IsSoldOut(idx));
        }
        var soldOut = IsSoldOut(_selectBoxId);
        // Null while the box can still be bought, which also keeps the countdown from being
        // started below.
        ResetTime = soldOut ? ResetOf(_data._limitedType, Util.GetCurrentTime()) : null;
        if (_resetTimeLabel != null)
        {
            _resetTimeLabel.Owner.SetActive(soldOut);
            if (ResetTime is { } reset) UpdateTimeLabel.Add(_resetTimeLabel.Owner, reset, UpdateTimeLabel.eType.Remain);
        }
        if (_grid == null) return;
        // The contents belong to the selected box, so the old cards go before the new ones are
        // added.
        foreach (var child in _grid.Children.ToList()) SceneObject.Destroy(child);
        foreach (var item in _data._itemTypeList)
        {
            var design = TableManager.Get<DesignItem>()?.FindData(item._itemId)?.MakeItem();
            if (design == null) continue;
            design._count = item._itemCount;
            ItemCard.Add(_grid, design, true, false);
        }
        _grid.Get<UIGrid>()?.Reposition();
    }

    public override void UpdateRemainTimeLabel()
    {
        if (_event != null) CountDownTo(_event._eventEndTime);
    }

    public void SelectRandomBox(EventRandomBox.Data box)
    {
        _selectBoxId = box._idx;
        UpdateView();
    }

    public void SelectRandomBox(SceneObject button)
    {
        // A press without a usable number keeps the selection, but the page is still refreshed.
        if (RowNumber(button) is { } idx && idx > 0) _selectBoxId = idx;
        UpdateView();
    }

    public void Message(SceneObject button) => SelectRandomBox(button);

    public void Buy(SceneObject button)
    {
        if (_data == null) return;
        // Depth 1 lets RowNumber look at the pressed object and its parent, no further, so a
        // number higher up is not taken for a cost index.
        if (RowNumber(button, 1) is not { } i || i < 0 || i >= _data._needItemTypeList.Count) return;
        var cost = _data._needItemTypeList[i];
        // Holding exactly the cost is enough: 500 of 500 passes, while 499 leads to the shop offer
        // and sends no request.
        if (Global.Instance._inventory.GetCount(cost._itemId) < cost._itemCount)
        {
            // Set before the message box opens, because GoShop receives no item and reads it from
            // here.
            _goShopItemId = cost._itemId;
            AutoCurrency.IsMoveShop(cost._itemId, out var shop, out var popupShop);
            AutoCurrency.ShowMoveShop(cost._itemId, shop, popupShop, GoShop);
            return;
        }
        if (IsSoldOut(_data._idx))
        {
            InstanceMsg.Instance.AddMsg(SoldOutTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        var (box, type) = (_data._idx, i);
        Send<WWWEventRandomBoxReward, EventRandomBoxRewardReq>(r => (r._eventIdx, r._boxId, r._buyTypeIdx) = (_id, box, type), button);
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        // The answer is told by the button's name; the box closes whichever button was pressed.
        if (button.Name == "Yes") AutoCurrency.MoveShop(_goShopItemId);
        MsgBox.Instance.Close(box);
    }
}
