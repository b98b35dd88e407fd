/*
 * Fills one product card of a shop from its design row and keeps its advert cool-down current.
 * Init stores the row and the optional instant-shop offer, then InitUI paints the card, attaches
 * the buy component and wires the press. From then on Update repaints the cool-down, while
 * UpdateUI passes a refresh on to the buy component. A press lands in Select, which checks that
 * the offer still runs before it hands over to the buy component. Init has to come first, because
 * InitUI reads _data without a null check.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Services.Ads;

namespace Game.Client.Screens.Cards;

/// <summary>
/// One product of a shop form: name, image, step-up tag, label icon, remaining sale time, the
/// advert cool-down and the buy button.
/// </summary>
public sealed class ShopCard : Component
{
    public const string Folder = "Prefab/Object/Shop/";
    public const string TemplateName = "Prefab_ShopCard";
    public const int StepUpTagText = 55741, ExpiredOfferText = 46017;

    public DesignShop.Data? _data;
    public BuyBtnComponent? _btnComp;
    /// <summary>
    /// Null on the cards of a normal shop form. When set, its end time feeds the time label and
    /// decides whether a press may still buy.
    /// </summary>
    public InstantShop? _InstantShop;

    public void Init(DesignShop.Data data) => Init(data, null);

    public void Init(DesignShop.Data data, InstantShop? instantshop)
    {
        _data = data;
        _InstantShop = instantshop;
        Owner.Name = data._id.ToString(CultureInfo.InvariantCulture);
        InitUI();
    }

    public void InitUI()
    {
        var data = _data!;
        Owner.Find("Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(data._name));
        // Off by default, so only the step-up branch further down can show the tag.
        Owner.Find("Stepup")?.SetActive(false);
        var buy = Owner.Find("BuyBtn");
        if (buy != null)
        {
            _btnComp = buy.Get<BuyBtnComponent>() ?? buy.Add<BuyBtnComponent>();
            _btnComp.init(data);
        }
        if (Owner.Find("Image")?.Get<UISprite>() is { } image)
        {
            // The first item's own sprite needs three things: an item image type, at least one
            // listed item and a row for it in the item table. If one fails, the product's own
            // sprite is used.
            if (data._imageType == DesignShop.Data.ImageType.Item && data._itemType.Count > 0
                && TableManager.Get<DesignItem>()?.FindData(data._itemType[0]) is { } item)
                ResManager.SetAtlas(image, item._sprite);
            else ResManager.SetAtlas(image, data._sprite);
        }
        if (data.IsStepUp())
        {
            var current = ShopManager.Instance.GetShopStepUp().GetCurrentStepData(data._id);
            // A hidden step shows only while it is the current one. With no current step the left
            // side is null, which differs from every id, so the card is switched off then too.
            // Returning here also skips the label icon, the time and the press wiring.
            if (data._stepHidden && current?._id != data._id)
            {
                Owner.SetActive(false);
                return;
            }
            // Ids serve as the order of the steps: with current id 102, product 103 gets the tag
            // with its step number, while 101 and 102 do not.
            if (current != null && data._id > current._id)
            {
                Owner.Find("Stepup")?.SetActive(true);
                Owner.Find("Stepup/Name")?.Get<UILabel>()?.SetPlainText(
                    string.Format(CultureInfo.InvariantCulture, TableManager.String(StepUpTagText), data._step));
            }
        }
        if (Owner.Find("LabelIcon") is { } labels)
            foreach (var child in labels.Children)
                child.SetActive(string.Equals(child.Name, data._label, StringComparison.OrdinalIgnoreCase));
        var remain = Owner.Find("RemainTime");
        remain?.SetActive(false);
        // An instant-shop offer wins over a sale window, and with neither the time block stays
        // hidden. The offer gets an UpdateTimeLabel with its end time; the sale's remaining time
        // is plain text, worked out once per InitUI.
        if (_InstantShop != null && remain?.Find("TimeLabel") is { } offerTime)
        {
            var label = UpdateTimeLabel.Add(offerTime, _InstantShop._endTime, UpdateTimeLabel.eType.InstantShopTime);
            // Chosen once, when the card is painted: opening or closing that popup later does not
            // change the value.
            label._updateSeconds = PopupManager.Instance.IsOpenPopup<PopupFxShopNowOnly>() ? 300f : 0.3f;
            remain.SetActive(true);
        }
        else if (data.GetActiveSpecificSaleDate() is { } window && remain?.Find("TimeLabel") is { } saleTime)
        {
            saleTime.Get<UILabel>()?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, window._endDate - Util.GetCurrentTime()));
            remain.SetActive(true);
        }
        SceneDirector.BuildButtonMessage(Owner, Select);
        UpdateCoolTime();
    }

    public void UpdateUI() => _btnComp?.UpdateUI();

    protected override void Update() => UpdateCoolTime();

    /// <summary>The advert's 3 minutes after a watch count down on the card.</summary>
    private void UpdateCoolTime()
    {
        var cool = Owner.Find("CoolTime");
        if (cool == null || _data == null) return;
        if (_data.GetBuyType() != DesignShop.Data.BuyType.Ads)
        {
            cool.SetActive(false);
            return;
        }
        var cooling = AdsRewardCoolTime.AdsReaminTimeShop(PlayAdsReq.AdsRewardType.shopItem, _data._id, BuyComponent.AdsCoolMinutes, out var left);
        cool.SetActive(cooling);
        if (cooling) cool.Find("TimeLabel")?.Get<UILabel>()?.SetPlainText(CoolTimeText(left));
    }

    /// <summary>
    /// Minutes are the whole total, so they do not wrap at an hour, and fractions of a second are
    /// cut: 2 min 5.9 s gives 02:05, 75 min gives 75:00.
    /// </summary>
    public static string CoolTimeText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", (int)left.TotalMinutes, left.Seconds);

    public void Select(SceneObject button)
    {
        // An offer can run out while its card is on screen, so the press checks the time again. An
        // expired one buys nothing: a message appears and, if the offer popup is open, it is
        // closed, the menu refreshed and the popup shown anew only when the inventory still lists
        // shops.
        if (_InstantShop != null && !_InstantShop.IsActive(Util.GetCurrentTime()))
        {
            InstanceMsg.Instance.AddMsg(ExpiredOfferText, InstanceMsg.Position.Top, 1f);
            var popups = PopupManager.Instance;
            if (!popups.IsOpenPopup<PopupShopNowOnly>()) return;
            popups.Close<PopupShopNowOnly>(PopupManager.PopupAnimation.Close);
            GlobalMenu.Existing?.UpdateShopNowOnly();
            if (Global.Instance._instantShopInventory.GetShopList().Count > 0)
                popups.Show<PopupShopNowOnly>(PopupManager.PopupAnimation.Open, true)?.InitPopup();
            return;
        }
        _btnComp?.Select(button);
    }
}
