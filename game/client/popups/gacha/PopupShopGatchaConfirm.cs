/*
 * Shows one gacha offer with its price, limit and currency counters, and sends the purchase when a
 * draw button is pressed. InitPopup fixes the offer's index and free state and reads how a draw is
 * split between two materials into _consumeData; the button labels and Buy both work from that
 * split. A ten-draw paid with two materials first goes through the second popup here, whose "Yes"
 * calls back into Buy. Buy checks the purchase condition and the materials, then either sends the
 * draw or offers a move to the shop.
 */
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Gacha;

/// <summary>
/// The confirmation of one gacha offer, where draws are bought: the offer's row, its name and
/// description, its price, its limit, the two currencies' counters, the step-up progress and the
/// draw buttons, paid first with the offer's tickets and then with its currency.
/// </summary>
public sealed class PopupShopGatchaConfirm : PopupBase
{
    public bool _isFree;
    public int _gachaIdx;
    /// <summary>
    /// Holds up to two materials, at index 0 and 1. GetConditionData gives for each the item, its
    /// id, the cost of one draw and the number of draws it covers, so cost times draws is the
    /// amount to pay.
    /// </summary>
    public GachaConsumeState? _consumeData;
    /// <summary>
    /// Set by Buy when a material runs short and read later by GoShop, once the player answers the
    /// box.
    /// </summary>
    public DesignItem.Data? _moveDesignItem;

    /// <summary>Looked up on every use: each offer list the server sends replaces the groups.</summary>
    public GachaGroup? _gachaGroup => GachaManager.Instance.GetGachaGroup(_gachaIdx);

    public void InitPopup(GatchaListItem gachaListItem)
    {
        var group = gachaListItem._data!;
        _gachaIdx = group._idx;
        GachaConsumeState.UpdateState(group, out _consumeData);
        var record = GachaManager.Instance.GetGachaRecord(group._idx);

        if (Owner.Find("ShopGatchaListItemPosition") is { } position)
        {
            // ToList takes a snapshot, so destroying children cannot disturb the loop. Clearing
            // them keeps a second opening from stacking two pictures.
            foreach (var child in position.Children.ToList()) SceneObject.Destroy(child);
            var copy = SceneObject.Clone(gachaListItem.Owner, position, gachaListItem.Owner.Name);
            copy.LocalPosition = System.Numerics.Vector3.Zero;
            copy.Find("Free")?.SetActive(false);
            foreach (var drag in copy.GetAllInChildren<UIDragScrollView>(true)) drag.Enabled = false;
            // The copy is a picture of the offer: its presses open nothing.
            foreach (var button in copy.GetAllInChildren<UIButton>(true)) button.ClearOnClick();
        }

        // Must be set before ShowPrice and UpdateButtonState, which both choose their layout by
        // it; Buy reads the same value later.
        _isFree = GachaManager.Instance.IsFreeGacha(group._idx);
        ShowPrice(group);

        var name = GachaView.TextId(group._name);
        GachaView.Label(Owner, "Name", name > 0 ? TableManager.String(name) : "");
        var desc = GachaView.TextId(group._longDescription);
        GachaView.Label(Owner, "LongDesc", desc > 0 ? TableManager.String(desc) : "");

        var limit = Owner.Find("LimitLabel");
        limit?.SetActive(group._limitCount > 0);
        if (group._limitCount > 0)
        {
            // An offer without a record counts as 0 bought. For an offer that sells only
            // ten-draws, a limit of 30 with 20 bought shows as 3 and 2.
            var (max, bought) = LimitShown(group, record?.GetBuyCount(group) ?? 0);
            GachaView.Label(Owner, "LimitLabel", GachaView.Text(GachaView.LimitText, max, bought));
        }

        if (Owner.Find("MoneyPosition") is { } money)
        {
            // All counters start hidden, and Counter turns on only those whose item id is above
            // zero.
            foreach (var child in money.Children) child.SetActive(false);
            Counter(money.Find("Moonstone"), group._saleType);
            Counter(money.Find("Ruby"), group._itemId);
        }
        UpdateButtonState();
    }

    /// <summary>The limit and the purchases as shown: in tens for an offer that sells only ten-draws.</summary>
    public static (int limit, int bought) LimitShown(GachaGroup group, int bought) =>
        group._isSingleGacha ? (group._limitCount, bought) : (group._limitCount / 10, bought / 10);

    private static void Counter(SceneObject? obj, int itemId)
    {
        if (obj == null || itemId <= 0) return;
        obj.SetActive(true);
        obj.Get<AutoCurrency>()?.SetCurrency(itemId, 0);
    }

    private void ShowPrice(GachaGroup group)
    {
        // A free draw takes precedence over a sale, so it uses the plain cost label with the free
        // text.
        var sale = !_isFree && group.IsGachaType(GachaGroup.eGachaType.eSale);
        // An offer without single draws shows the price of ten: a price of 300 appears as 3000.
        long shown = group._isSingleGacha ? group._price : group._price * 10L;
        Owner.Find("Cost")?.SetActive(!sale);
        Owner.Find("SaleCost")?.SetActive(sale);
        var currency = TableManager.Get<DesignItem>()?.FindData(group._saleType);
        if (sale)
        {
            GachaView.Icon(Owner, "SaleCost/SaleCost/Icon", currency);
            GachaView.Icon(Owner, "SaleCost/OriginalCost/Icon", currency);
            GachaView.Label(Owner, "SaleCost/SaleCost", GachaView.Cost(shown));
            GachaView.Label(Owner, "SaleCost/OriginalCost", GachaView.Cost(group.GetPreSalePrice(shown)));
            return;
        }
        GachaView.Icon(Owner, "Cost/Icon", currency);
        GachaView.Label(Owner, "Cost", _isFree ? TableManager.String(GachaView.FreeText) : GachaView.Cost(shown));
    }

    /// <summary>Which draw buttons show and what they cost.</summary>
    public void UpdateButtonState()
    {
        var group = _gachaGroup;
        var grid = Owner.Find("ButtonGrid");
        if (grid == null || group == null || _consumeData == null) return;
        // Everything is hidden first, so a repeated call leaves no button over from an earlier
        // split.
        foreach (var child in grid.Children) child.SetActive(false);
        grid.Find("Close")?.SetActive(true);
        _consumeData.GetConditionData(0, out var i0, out _, out var c0, out var d0);
        GachaView.StepUpLabel(Owner, group, false);

        // A free draw offers only "Buy", which Message treats as one draw.
        if (_isFree) grid.Find("Buy")?.SetActive(true);
        else
        {
            var one = grid.Find("Buy1Button");
            one?.SetActive(group._isSingleGacha);
            if (group._isSingleGacha)
            {
                GachaView.Label(one, "Label", GachaView.Text(GachaView.DrawCountText, 1));
                GachaView.Label(one, "Cost", GachaView.Cost(c0));
                GachaView.Icon(one, "ButtonImg/Icon", i0);
            }
            _consumeData.GetConditionData(1, out var i1, out _, out var c1, out var d1);
            SceneObject? ten;
            // The two-price button needs a second material and an offer that has both a currency
            // and a ticket. With 3 tickets at 1 each and 7 draws at 300, it shows 3 and 2100.
            if (i1 != null && group._saleType > 0 && group._itemId > 0)
            {
                ten = grid.Find("Buy3Button");
                GachaView.Icon(ten, "ButtonImg/Icon", i0);
                GachaView.Icon(ten, "ButtonImg/Icon2", i1);
                GachaView.Label(ten, "Cost", GachaView.Cost(c0 * d0));
                GachaView.Label(ten, "Cost2", GachaView.Cost(c1 * d1));
            }
            else
            {
                ten = grid.Find("Buy2Button");
                // A single material pays for the whole ten-draw, so its cost per draw is simply
                // multiplied by ten.
                GachaView.Label(ten, "Cost", GachaView.Cost(c0 * 10));
                GachaView.Icon(ten, "ButtonImg/Icon", i0);
            }
            ten?.SetActive(true);
            GachaView.Label(ten, "Label", GachaView.Text(GachaView.DrawCountText, 10));
        }
        grid.Get<UIGrid>()?.Reposition();
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupShopGatchaConfirm>(PopupManager.PopupAnimation.Close);
                break;
            case "Buy":
            case "Buy1Button":
                Buy(button, 1);
                break;
            case "Buy2Button":
                Buy(button, 10);
                break;
            case "Buy3Button":
                if (_consumeData == null) return;
                _consumeData.GetConditionData(0, out var i0, out _, out var c0, out var d0);
                _consumeData.GetConditionData(1, out var i1, out _, out var c1, out var d1);
                if (i0 == null || i1 == null) return;
                // Nothing is bought yet; the check popup calls Buy with 10 when the player agrees.
                PopupManager.Instance.Show<PopupShopGatchaConfirmCurrencyCheck>(PopupManager.PopupAnimation.Open, true)
                    ?.InitPopup(i0, i1, c0 * d0, c1 * d1);
                break;
            case "ProbabilityInfo":
                if (_gachaGroup is { } group)
                    PopupManager.Instance.Show<PopupShopGatchaProbability>(PopupManager.PopupAnimation.Open, true)?.InitPopup(group);
                break;
        }
    }

    public void MultiBuyBtn(SceneObject button) => Buy(button, 10);

    /// <summary>
    /// Only the split is read again. The labels keep their old amounts until UpdateButtonState
    /// runs, and a group that is no longer found leaves the previous split in place.
    /// </summary>
    public void UpdateConsumeData()
    {
        if (_gachaGroup is { } group) GachaConsumeState.UpdateState(group, out _consumeData);
    }

    /// <summary>Buys that many draws, tickets first; short of either material the shop box shows and nothing is sent.</summary>
    public void Buy(SceneObject? button, int count)
    {
        var group = _gachaGroup;
        if (group == null || _consumeData == null) return;
        if (!GachaManager.Instance.IsGachaBuy(group, count)) return;
        _consumeData.GetConditionData(0, out var i0, out var id0, out var c0, out var d0);
        // Amounts are keyed by item id, as CheckConsume expects them.
        var need = new Dictionary<int, long> { [id0] = c0 * d0 };
        if (!_isFree)
        {
            // Draws the first material does not cover. For ten draws with 3 covered by tickets
            // this is 7, and a second material covering 7 brings it to 0.
            var missing = count - d0;
            DesignItem.Data? i1 = null;
            var readSecond = false;
            if (count >= 2)
            {
                readSecond = true;
                _consumeData.GetConditionData(1, out i1, out var id1, out var c1, out var d1);
                if (i1 != null && id1 >= 1 && d1 >= 1)
                {
                    // Adding to the existing entry keeps both amounts if the two materials share
                    // an id; a plain assignment would lose the first.
                    need[id1] = need.GetValueOrDefault(id1) + c1 * d1;
                    missing -= d1;
                }
            }
            var check = CheckConsume.Add(Owner, need);
            // Either sign of shortage stops the purchase: draws that no material covers, or a
            // listed amount the player does not hold.
            if (missing > 0 || check.GetResult(false) == CheckConsume.ConsumeResult.Fail)
            {
                // The shop move is for the second material when one was read, otherwise for the
                // first. With neither, the method ends without a box.
                _moveDesignItem = readSecond && i1 != null ? i1 : i0;
                if (_moveDesignItem == null) return;
                AutoCurrency.IsMoveShop(_moveDesignItem._id, out var shop, out var popupShop);
                AutoCurrency.ShowMoveShop(_moveDesignItem, shop, popupShop, GoShop, true);
                return;
            }
        }
        var isItem = id0 == group._itemId && id0 > 0;
        // The ticket count is capped by the draws asked for: 3 covered draws send 3 for a ten-draw
        // but 1 for a single draw. It is 0 when the first material is not the offer's ticket.
        GachaView.Send(group, _isFree, isItem, isItem ? Math.Min(count, d0) : 0, count);
    }

    /// <summary>
    /// Any answer closes the box, but only "Yes" goes to the shop.
    /// </summary>
    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes" && _moveDesignItem != null) AutoCurrency.MoveShop(_moveDesignItem);
        MsgBox.Instance.Close(box);
    }
}

/// <summary>Confirms a ten-draw paid partly with tickets and partly with currency; "Yes" buys it.</summary>
public sealed class PopupShopGatchaConfirmCurrencyCheck : PopupBase
{
    /// <summary>
    /// The two amounts are for display only; Buy works them out again from its own split when the
    /// player agrees.
    /// </summary>
    public void InitPopup(DesignItem.Data designItem, DesignItem.Data designItem2, long count1, long count2)
    {
        GachaView.Icon(Owner, "TopInfo/Cost_1/Icon", designItem);
        GachaView.Icon(Owner, "TopInfo/Cost_2/Icon", designItem2);
        GachaView.Label(Owner, "TopInfo/Cost_1", GachaView.Cost(count1));
        GachaView.Label(Owner, "TopInfo/Cost_2", GachaView.Cost(count2));
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Yes")
        {
            var popups = PopupManager.Instance;
            // The check can be opened over the offer or over a ten-draw result, so the purchase
            // goes back to the popup that is open.
            if (popups.IsOpenPopup<PopupShopGatchaConfirm>()) popups.GetPopupScript<PopupShopGatchaConfirm>()?.Buy(button, 10);
            if (popups.IsOpenPopup<PopupCharacter10GatchaResult>()) popups.GetPopupScript<PopupCharacter10GatchaResult>()?.MultiBuyBtn(button);
        }
        // Reached for every button, so any answer closes the check and only "Yes" buys first.
        PopupManager.Instance.Close<PopupShopGatchaConfirmCurrencyCheck>(PopupManager.PopupAnimation.Close);
    }
}
