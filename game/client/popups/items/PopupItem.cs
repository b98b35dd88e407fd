/*
 * Lists the player's items and runs their sale. The shared state is _sellInfo: taps and the count
 * popup write it through SetSellInfo, and CurrentTotals prices it for this popup and for the
 * confirm popup. SellMode switches the mode and plays a clip, whose end callback finishes the
 * closing. ConfirmSell turns the selection into one request, and SuccessSell empties it. InitPopup
 * must come first, because it loads the buff groups and finds the labels that the other methods
 * write to.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using BuffType = Game.Rules.State.EventBuff.type;

namespace Game.Client.Popups.Items;

/// <summary>
/// The owned pieces and their sale: in sell mode taps build a selection of items and counts,
/// the totals show per sale currency with the sale buffs, and one call sells the whole selection.
/// </summary>
public sealed class PopupItem : PopupBase
{
    public const string PopupName = "Item";
    public const int OtherCurrencyId = 153;
    public const int NothingSelectedTextId = 46006;

    public ItemList? _itemList;
    public List<EventBuffGroup> _buffGroupList = new();
    public readonly BuffType[] _usingBuffType = [BuffType.item_sell_price_up];
    public bool _isSellMode;
    public SceneObject? _sellMode;
    public UILabel? _sellGoldCount;
    public UILabel? _sellOtherCount;
    public SceneObject? _otherSell;
    /// <summary>
    /// Maps design id to chosen count; SetSellInfo keeps only counts above 0. The field is emptied
    /// with Clear and never replaced, so the reference given to the item list in InitPopup remains
    /// the one in use.
    /// </summary>
    public readonly Dictionary<int, long> _sellInfo = new();

    public int Sales { get; private set; }

    /// <summary>The totals of a selection: gold, the other currency, and whether a sale buff raised a line.</summary>
    public readonly record struct Totals(long Gold, long Other, bool Buffed);

    /// <summary>Each line pays count × price plus its buff, at least 1; the other currency is counted apart.</summary>
    public static Totals SaleTotals(IEnumerable<KeyValuePair<int, long>> selection, DesignItem? items, Func<int, long, long> bonus)
    {
        long gold = 0, other = 0;
        var buffed = false;
        foreach (var (id, count) in selection)
        {
            var row = items?.FindData(id);
            // An id without a design row is priced at 0.
            var basis = count * (long)(row?._sellItemValue ?? 0);
            var extra = bonus(id, basis);
            if (extra > 0) buffed = true;
            // The minimum holds for the line, not for each piece: 3 pieces at price 0 without a
            // bonus pay 1 together, while 10 pieces at 50 with a bonus of 100 pay 600.
            var line = Math.Max(1, basis + extra);
            // A missing row gives a null type, which does not equal the other currency, so that
            // line is counted as gold.
            if (row?._sellItemType == OtherCurrencyId) other += line;
            else gold += line;
        }
        return new Totals(gold, other, buffed);
    }

    /// <summary>
    /// Receives the basis of the whole line, not the unit price, so the result is the extra for all
    /// its pieces and is added once in SaleTotals.
    /// </summary>
    public long Bonus(int itemId, long basis) =>
        EventBuffManager.instance.GetValue(_buffGroupList, basis, BuffType.item_sell_price_up, new EventBuffUserValue { _itemId = itemId });

    public Totals CurrentTotals() => SaleTotals(_sellInfo, TableManager.Get<DesignItem>(), Bonus);

    public void InitPopup()
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        _itemList = ItemList.Add(body.Find("PositionList"), SelectItem);
        _itemList?.SetSellInfo(_sellInfo);
        // The list is built after the popup took its depth: its clipped views follow the popup's.
        var depth = Owner.Get<UIPanel>()?.Depth ?? 0;
        // The depth is added, not assigned, so the panels keep their order among themselves; a
        // second run over the same list would raise them twice.
        if (_itemList != null) foreach (var panel in _itemList.Owner.GetAllInChildren<UIPanel>(true)) panel.Depth += depth;
        _itemList?.UpdateList();
        _sellMode = body.Find("SellMode");
        _sellGoldCount = body.Find("SellMode/SellInfo/Gold/Icon/Count")?.Get<UILabel>();
        _sellOtherCount = body.Find("SellMode/SellInfo/Other/Icon/Count")?.Get<UILabel>();
        _otherSell = body.Find("SellMode/SellInfo/Other");
        _sellMode?.SetActive(false);
    }

    public void SelectItem(SceneObject btn, Item? data)
    {
        if (data == null) return;
        if (!_isSellMode)
        {
            PopupManager.Instance.Show<PopupItemInfoNormal>(PopupManager.PopupAnimation.Open, true)?.InitPopupNormal(data);
            return;
        }
        // A tap on a chosen item drops it. A stack of several pieces first asks for the count, and
        // that popup calls SetSellInfo itself; a single piece is chosen at once.
        if (_sellInfo.ContainsKey(data._designId)) SetSellInfo(data, 0);
        else if (data._count > 1) PopupManager.Instance.Show<PopupItemInfoSell>(PopupManager.PopupAnimation.Open, true)?.InitPopup(data);
        else SetSellInfo(data, data._count);
    }

    public void SetSellInfo(Item data, long count)
    {
        // Removing first lets a count of 0 mean "not chosen" and lets a new count replace the old
        // one.
        _sellInfo.Remove(data._designId);
        if (count > 0) _sellInfo[data._designId] = count;
        UpdateSellInfo();
        _itemList?.UpdateSortView();
    }

    public void UpdateSellInfo()
    {
        var totals = CurrentTotals();
        // An empty selection has no buffed line and would switch the marker off, so it is left as
        // ProbeBuff or the last selection set it.
        if (_sellInfo.Count > 0) ShowHotTime(totals.Buffed);
        _otherSell?.SetActive(totals.Other > 0);
        if (totals.Other > 0)
        {
            var row = TableManager.Get<DesignItem>()?.FindData(OtherCurrencyId);
            if (row != null) ResManager.SetAtlas(_otherSell?.Find("Icon")?.Get<UISprite>(), row._roundSprite.IsActive ? row._roundSprite : row._sprite);
            _sellOtherCount?.SetPlainText(totals.Other.ToString("N0", CultureInfo.InvariantCulture));
        }
        _sellGoldCount?.SetPlainText(totals.Gold.ToString("N0", CultureInfo.InvariantCulture));
    }

    private void ShowHotTime(bool on) => _sellMode?.Find("SellInfo/Gold/HotTime")?.SetActive(on);

    /// <summary>Whether any sale buff runs now: the marker shows before anything is picked.</summary>
    private void ProbeBuff() =>
        ShowHotTime(EventBuffManager.instance.GetValue(_buffGroupList, 32767, BuffType.item_sell_price_up, new EventBuffUserValue()) > 0);

    public const string SellOpenClip = "Ani_Inventory_Sell_Open";
    public const string SellCloseClip = "Ani_Inventory_Sell_Close";

    public void SellMode()
    {
        // The flag flips before the clip plays, so taps during the animation already follow the
        // new mode. Opening resets the selection right away, while closing leaves that to
        // EndMenuEnd.
        _isSellMode = !_isSellMode;
        var clips = AnimationSequence.Add(Owner);
        if (_isSellMode)
        {
            _sellInfo.Clear();
            _sellMode?.SetActive(true);
            ProbeBuff();
            UpdateSellInfo();
            _itemList?.UpdateSortView();
            clips.PlaySequence(SellOpenClip, EndMenuOpen);
        }
        // The selection stays until the panel has gone.
        else clips.PlaySequence(SellCloseClip, EndMenuEnd);
    }

    public void EndMenuOpen(object? _) { }

    public void EndMenuEnd(object? _)
    {
        // The selection must be empty before UpdateSellInfo runs, so that the gold label returns
        // to 0 and the other currency is hidden.
        _sellInfo.Clear();
        _sellMode?.SetActive(false);
        ProbeBuff();
        UpdateSellInfo();
        _itemList?.UpdateSortView();
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                // In sell mode the first press only leaves that mode; the next one closes the
                // popup.
                if (_isSellMode) SellMode();
                else PopupManager.Instance.Close<PopupItem>(PopupManager.PopupAnimation.Close);
                break;
            case "Sell":
                // One button serves three steps: it enters sell mode, warns while nothing is
                // chosen, and otherwise opens the confirm popup, which calls ConfirmSell on this
                // instance.
                if (!_isSellMode) SellMode();
                else if (_sellInfo.Count == 0) InstanceMsg.Instance.AddMsg(NothingSelectedTextId, InstanceMsg.Position.Top, 1f);
                else PopupManager.Instance.Show<PopupItemInfoSellConfirm>(PopupManager.PopupAnimation.Open, true)?.InitPopup(this);
                break;
        }
    }

    /// <summary>Sends the whole selection in one sale; the answer clears it.</summary>
    public void ConfirmSell()
    {
        var call = WebConnector.Instance.Add<WWWSellItem>();
        var req = call.GetReq<SellItemReq>();
        req._activeBuffGroup.AddRange(_buffGroupList);
        // Ids and counts travel in two parallel lists, so entry n of one belongs to entry n of the
        // other; both must be added in the same pass.
        foreach (var (id, count) in _sellInfo)
        {
            req._itemIds.Add(id);
            req._itemCounts.Add(count);
        }
        call.Req();
    }

    /// <summary>Clears the sale selection and refreshes the sale information; sell mode stays.</summary>
    public void SuccessSell()
    {
        Sales++;
        _sellInfo.Clear();
        UpdateSellInfo();
        _itemList?.UpdateSortView();
    }

    public override void UpdateItem() => _itemList?.UpdateList();

    public override void UpdateEventBuff()
    {
        // Fetched outside sell mode too, because SellMode itself does not load the groups and
        // would otherwise price with old ones. Only the redraw can be skipped.
        _buffGroupList = EventBuffManager.instance.GetClientBuffGroupList(_usingBuffType, false);
        if (!_isSellMode) return;
        ProbeBuff();
        UpdateSellInfo();
        _itemList?.UpdateSortView();
    }

    public override void PopupCloseCall() => Global.Instance._inventory._item.ClearNew();
}
