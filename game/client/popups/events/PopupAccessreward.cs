using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Events;

/// <summary>
/// The access reward: what the player's stages in the access-reward worlds yield per period, the
/// reward just collected, a paid claim whose price rises with each claim of the day and a claim
/// after an advert, limited per day and followed by a cool-down. The server judges every claim;
/// the popup only reads the record each answer replaces.
/// </summary>
public sealed class PopupAccessreward : PopupBase
{
    public const int PriceItemId = 2;
    public const string AdsPlacement = AdPlacements.AccessReward;
    public const int ClaimTextId = 58208;
    public const int AdReadyTextId = 55706;
    public const int DayChangedTextId = 46017;
    public const int NoAdTextId = 46002;
    public const int AdFailedTextId = 46008;

    public DateTime _openTime;
    public bool _isShowAds;
    public int _buyCount;
    public long _buyCost;
    public DesignItem.Data? _moveDesignItem;
    public UIButton? _adBtn;
    public UILabel? _adCost;
    public int _accessreward_adsLimitCount;
    public SceneObject? _effect;

    public List<ItemReward> Rewards { get; } = new();
    public int Refreshes { get; private set; }

    private static AccessRewardData Record => StageManager.Instance._accessReward;

    public void InitPopup(List<ItemReward>? rewardList)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _openTime = Util.GetCurrentTime();
        _effect = Owner.Find("Effect");
        MakeRewardInfo();
        MakeItemCard(rewardList);
        _accessreward_adsLimitCount = ConfigInt("accessreward_adsLimitCount");
        UpdateBuyInfo();
        UpdateAdBuyInfo();
        AnalyticsIntegration.Instance.LogAdsReward(AdsPlacement);
    }

    private static int ConfigInt(string key) =>
        int.TryParse(TableManager.GameConfig(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// A stored count is today's until its reset time; after it the count is 0, without a server
    /// call. The server writes the reset time as the next midnight of the day the count belongs
    /// to, so comparing its date with today's would count yesterday's claims today.
    /// </summary>
    public static int Today(int count, DateTime resetTime, DateTime now) => now < resetTime ? count : 0;

    /// <summary>One row per reward item: what the player's stages yield of it per period.</summary>
    public void MakeRewardInfo()
    {
        var template = Owner.Find("Prefab_RewardInfo");
        template?.SetActive(false);
        var grid = Owner.Find("RewardInfoPosition/Grid");
        if (grid == null || template == null) return;
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        foreach (var (itemId, amount) in StageManager.Instance.GetAccessRewardInfo())
        {
            var row = SceneObject.Clone(template, grid, itemId.ToString(CultureInfo.InvariantCulture));
            row.SetActive(true);
            var design = TableManager.Get<DesignItem>()?.FindData(itemId);
            if (row.Find("Icon")?.Get<UISprite>() is { } icon && design != null)
            {
                var sprite = design._roundSprite.IsActive ? design._roundSprite : design._sprite;
                ResManager.SetAtlas(icon, sprite);
                icon.SpriteName = sprite._image ?? "";
            }
            row.Find("Count")?.Get<UILabel>()?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0:N0}", amount));
        }
        grid.Get<UIGrid>()?.Reposition();
    }

    public void MakeItemCard(List<ItemReward>? rewardList)
    {
        Rewards.Clear();
        Rewards.AddRange(rewardList ?? []);
        var grid = Owner.Find("IconPosition/Grid");
        var cards = 0;
        if (grid != null)
        {
            foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
            foreach (var r in Rewards)
            {
                var item = TableManager.Get<DesignItem>()?.FindData(r._itemId)?.MakeItem();
                if (item == null) continue;
                item._count = r._count;
                if (ItemCard.Add(grid, item, true, false) != null) cards++;
            }
            grid.Get<UIGrid>()?.Reposition();
        }
        Owner.Find("NoReward")?.SetActive(cards == 0);
        if (cards > 0) _effect?.SetActive(true);
    }

    public void UpdateBuyInfo()
    {
        var now = Util.GetCurrentTime();
        _buyCount = Today(Record._buyCount, Record._buyResetTime, now);
        _buyCost = TableManager.Get<DesignGameConfig>()?.GetAccessRewardPrice(_buyCount) ?? 0;
        var upgrade = Owner.Find("Button/Upgrade");
        upgrade?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableSet.FormatText(TableManager.String(ClaimTextId), ConfigInt("accessreward_Time")));
        upgrade?.Find("Cost")?.Get<UILabel>()?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0:N0}", _buyCost));
    }

    public void UpdateAdBuyInfo()
    {
        var ads = Owner.Find("Button/Ads");
        ads?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableSet.FormatText(TableManager.String(ClaimTextId), ConfigInt("accessreward_adsTime")));
        _adBtn = ads?.Get<UIButton>();
        _adCost = ads?.Find("Cost")?.Get<UILabel>();
        UpdateAdTime();
    }

    /// <summary>What the advert button shows and whether it takes presses, at a moment.</summary>
    public static (bool enabled, string text) AdState(AccessRewardData record, int limit, DateTime now)
    {
        if (Today(record._adBuyCount, record._adBuyResetTime, now) >= limit) return (false, "SOLD OUT");
        var left = record._adBuyCoolTime - now;
        if (now < record._adBuyCoolTime && left.TotalSeconds > 0)
            return (false, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", left.Minutes, left.Seconds));
        return (true, TableManager.String(AdReadyTextId));
    }

    public void UpdateAdTime()
    {
        if (_adBtn == null || _adCost == null) return;
        var (enabled, text) = AdState(Record, _accessreward_adsLimitCount, Util.GetCurrentTime());
        _adBtn.IsEnabled = enabled;
        _adCost.SetPlainText(text);
    }

    protected override void Update() => UpdateAdTime();

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupAccessreward>(PopupManager.PopupAnimation.Close);
                break;
            case "Upgrade":
                Upgrade();
                break;
            case "Ads":
                Ads();
                break;
        }
    }

    private void Upgrade()
    {
        // The price shown was the opening day's: another day asks for a fresh popup.
        if (PopupBuyConfirm.AskForToday(_openTime, PriceItemId, _buyCost, DayChangedTextId, CallBackReset, GoShop, BuyConfirm) is { } paying)
            _moveDesignItem = paying;
    }

    public void BuyConfirm(bool buyConfirm)
    {
        if (buyConfirm) WWWAccessReward.AddReq(true, false);
    }

    private void Ads()
    {
        if (_isShowAds) return;
        var ads = AdsIntegration.Instance;
        var ready = ads.GetReadyAds(AdsObject.AdsType.REWARD);
        if (ready == null)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoAdTextId);
            AdsResult(AdsIntegration.eState.Failed);
            return;
        }
        _isShowAds = true;
        // The front answers once, through AdsResult, whether the advert shows or not.
        ads.Show(AdsResult, ready, AdsPlacement);
    }

    public void AdsResult(AdsIntegration.eState state)
    {
        _isShowAds = false;
        if (state == AdsIntegration.eState.Success) WWWAccessReward.AddReq(false, true);
        else InstanceMsg.Instance.AddMsg(AdFailedTextId, InstanceMsg.Position.Top, 1f);
    }

    public void CallBackReset(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        PopupManager.Instance.Close<PopupAccessreward>(PopupManager.PopupAnimation.Close);
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes") AutoCurrency.MoveShop(PriceItemId);
        MsgBox.Instance.Close(box);
    }

    /// <summary>A further collection while open: the rewards shown are replaced and the effect plays anew.</summary>
    public void Ack(List<ItemReward>? rewardList)
    {
        MakeItemCard(rewardList);
        UpdateBuyInfo();
        UpdateAdBuyInfo();
        _effect?.SetActive(false);
        _effect?.SetActive(true);
        Refreshes++;
    }
}
