using System.Globalization;
using Engine.Core;
using Game.Client.Services.Ads;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The one purchase flow of a shop product: checks the product's conditions and the player's
/// stock, then pays with an in-game item, a rewarded advert or a store purchase; every way ends in
/// the purchase call. One static lock keeps the whole game to one purchase at a time.
/// </summary>
public sealed class BuyComponent : Component
{
    public const int StepUpText = 55722, LimitText = 55723, HoursText = 55724, LevelText = 55725,
        DaysText = 55729, MinutesText = 55730, NoAdText = 46002, AdFailedText = 46008, ConfigFailedText = 55708;

    /// <summary>Minutes an advert product waits after a watch.</summary>
    public const int AdsCoolMinutes = AdPlacements.ShopCoolMinutes;

    public DesignShop.Data? _data;

    /// <summary>The product under its older name, read by the counters' road.</summary>
    public DesignShop.Data? _designShop => _data;

    /// <summary>A purchase is running somewhere; set and cleared with the shop waiting indicator.</summary>
    public static bool _isLock { get; private set; }

    /// <summary>A rewarded advert this flow started is on screen.</summary>
    public bool _isShowAds;

    public delegate void IAPDelegate(bool isResult, IAPData? iapData);

    /// <summary>Starts the flow afresh for a product.</summary>
    public void Init(DesignShop.Data product)
    {
        _data = product;
        _isShowAds = false;
        if (product.GetBuyType() == DesignShop.Data.BuyType.Ads)
            AnalyticsIntegration.Instance.LogAdsReward(Placement(product));
    }

    public void init(DesignShop.Data product) => Init(product);

    private static string Placement(DesignShop.Data product) => string.Create(CultureInfo.InvariantCulture, $"shop{product._id}");

    public static void Lock()
    {
        WWWData.createShopIndicator();
        _isLock = true;
    }

    public static void UnLock()
    {
        WWWData.removeShopIndicator();
        _isLock = false;
    }

    /// <summary>Starts buying: the detail popup, or at once for products without one.</summary>
    public void Select()
    {
        if (_isLock || _data == null) return;
        if (_data.GetBuyType() == DesignShop.Data.BuyType.Ads
            && AdsRewardCoolTime.AdsReaminTimeShop(PlayAdsReq.AdsRewardType.shopItem, _data._id, AdsCoolMinutes))
        {
            UnLock();
            return;
        }
        var popups = PopupManager.Instance;
        if (_data._functionType == DesignShop.Data.FunctionType.Montyly)
            popups.Show<PopupShopDetailBig>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_data, Buy);
        else if (_data._noDetail == 1) Buy(1);
        else if (_data._noDetail == 0)
            popups.Show<PopupShopDetail>(PopupManager.PopupAnimation.Open, true)?.InitPopup(_data, Buy);
    }

    /// <summary>Runs the purchase of <paramref name="count"/> units; true when it started (the detail popups then close).</summary>
    public bool Buy(int count)
    {
        Log.Normal("BuyComponent.Buy - 1");
        if (_isLock || !Check(count, true)) return false;
        Log.Normal("BuyComponent.Buy - 2");
        var product = _data!;
        if (product.GetBuyType() == DesignShop.Data.BuyType.IAP)
        {
            DownLoadEnvironment();
            return true;
        }
        Lock();
        Log.Normal("BuyComponent.Buy - 3");
        if (product.GetBuyType() == DesignShop.Data.BuyType.Ads)
        {
            Log.Normal("BuyComponent.Buy - 4");
            var ad = AdsIntegration.Instance.GetReadyAds(AdsObject.AdsType.REWARD);
            if (ad != null)
            {
                Log.Normal("BuyComponent.Buy - 5");
                if (_isShowAds)
                {
                    Log.Normal("BuyComponent.Buy - 5 - 1");
                    return true;
                }
                _isShowAds = true;
                Log.Normal("BuyComponent.Buy - 5 - 2");
                if (AdsIntegration.Instance.Show(AdsCallBack, ad, Placement(product))) Log.Normal("BuyComponent.Buy - 5 - 3");
                else
                {
                    // The front has already answered the advert that did not start (lock freed, toast shown).
                    Log.Normal("BuyComponent.Buy - 5 - 4");
                    _isShowAds = false;
                }
            }
            else
            {
                Log.Normal("BuyComponent.Buy - 6");
                UnLock();
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoAdText);
            }
        }
        else
        {
            Send(DesignShop.Data.BuyType.Item, count, null);
        }
        EngineLog.Info("BuyComponent.Buy - 7");
        return true;
    }

    private void Send(DesignShop.Data.BuyType type, int count, IAPData? iap)
    {
        var call = WebConnector.Instance.Add<WWWBuyItem>();
        var req = call.GetReq<BuyItemReq>();
        req._buyType = type;
        req._shopId = _data!._id;
        req._buyCount = count;
        req._iap = iap;
        req._IsInstant = InstantShop.IsInstatntShop();
        if (type == DesignShop.Data.BuyType.Ads) req._adsToken = AdsIntegration.TakeRewardToken();
        call._callBack = WWWBuyCallBack;
        call.Req();
    }

    public bool Check(int count, bool IsMsgBox) => CheckCondition(count, IsMsgBox) && CheckConsume(count, IsMsgBox);

    /// <summary>The product may be bought now: its step, limit and level window allow <paramref name="count"/> more.</summary>
    public bool CheckCondition(int count, bool isMsg)
    {
        var product = _data;
        if (count <= 0 || product == null) return false;
        if (product.IsStepUp() && ShopManager.Instance.GetShopStepUp().GetCurrentStepData(product._id) is { } current && current._id != product._id)
            return Refuse(isMsg, TableManager.String(StepUpText));
        if (product.IsLimit())
        {
            var record = ShopManager.Instance.GetShopRecord(product);
            if (record != null && record._count + count > product._limitedCount)
                return Refuse(isMsg, LimitMessage(product, record.GetRemainResetTime()));
            if (record == null && count > product._limitedCount) return Refuse(isMsg, TableManager.String(LimitText));
        }
        var (low, high, inWindow) = LevelWindow(product, Global.Instance._User.GetTeamLevel()?._teamLevel ?? 1);
        if (!inWindow)
            return Refuse(isMsg, string.Format(CultureInfo.InvariantCulture, TableManager.String(LevelText), low, high));
        return true;
    }

    private static bool Refuse(bool isMsg, string text)
    {
        if (isMsg) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text);
        return false;
    }

    /// <summary>The limit's box: the text alone for an account limit, with the time to the reset for a periodic one.</summary>
    public static string LimitMessage(DesignShop.Data product, long remainTicks)
    {
        var text = TableManager.String(LimitText);
        if (product._limitedType == DesignShop.Data.LimitedType.Account) return text;
        var left = TimeSpan.FromTicks(Math.Max(0, remainTicks));
        string reset;
        if ((int)left.TotalDays > 0) reset = string.Format(CultureInfo.InvariantCulture, TableManager.String(DaysText), left.TotalDays);
        else if ((int)left.TotalHours == 0) reset = string.Format(CultureInfo.InvariantCulture, TableManager.String(MinutesText), Math.Max(0, left.TotalMinutes));
        else reset = string.Format(CultureInfo.InvariantCulture, TableManager.String(HoursText), left.TotalHours);
        return text + " \n " + reset;
    }

    /// <summary>
    /// The team levels a product is sold to: a need level below 2 reads as 1, a top level that is
    /// unset or above the table reads as the highest level.
    /// </summary>
    public static (int low, int high, bool inWindow) LevelWindow(DesignShop.Data product, int teamLevel) =>
        LevelWindow(product, teamLevel, TableManager.Get<DesignTeamLevel>()?.GetMaxLevel()?._teamLevel ?? 1);

    public static (int low, int high, bool inWindow) LevelWindow(DesignShop.Data product, int teamLevel, int max)
    {
        var low = Math.Max(1, product._needLevel);
        var high = product._maxLevel > 0 && product._maxLevel <= max ? product._maxLevel : max;
        if (product._needLevel <= 0 && product._maxLevel <= 0) return (low, high, true);
        return (low, high, teamLevel >= low && teamLevel <= high);
    }

    /// <summary>The player holds the price of <paramref name="count"/> units; short, the box offers the paying item's shop.</summary>
    public bool CheckConsume(int count, bool IsMsgBox)
    {
        var product = _data;
        if (count <= 0 || product == null) return false;
        if (product.GetBuyType() != DesignShop.Data.BuyType.Item) return true;
        if (Global.Instance._inventory.GetCount(product._sellType) >= (long)product._price * count) return true;
        if (!IsMsgBox) return false;
        AutoCurrency.IsMoveShop(product._sellType, out var shop, out var popupShop);
        AutoCurrency.ShowMoveShop(product._sellType, shop, popupShop, GoShop);
        return false;
    }

    /// <summary>"Yes" on the short-stock box: leave the detail and go to where the paying item is sold.</summary>
    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes" && _data != null)
        {
            PopupManager.Instance.Close<PopupShopDetail>(PopupManager.PopupAnimation.Close);
            PopupManager.Instance.Close<PopupShopDetailBig>(PopupManager.PopupAnimation.Close);
            AutoCurrency.MoveShop(_data._sellType);
        }
        MsgBox.Instance.Close(box);
    }

    // ---- store ---------------------------------------------------------------------------------

    /// <summary>Fetches the environment again: it may block store purchases.</summary>
    public void DownLoadEnvironment()
    {
        Lock();
        ConfigLoader.Instance.GetDownLoadConfig(ConfigLoader.eType.Environment, EndEnvironment);
    }

    public void EndEnvironment(bool isResult, string text)
    {
        if (!isResult)
        {
            UnLock();
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, ConfigFailedText);
            return;
        }
        Config.InitEnvironmentConfig(text);
        var message = Config.GetEnvironmentConfig("IAP_BLOCK_MSG");
        if (IsBlocked(message, Config.GetEnvironmentConfig("IAP_BLOCK_IAP_ID"), _data?.GetIAP(DesignShopIAP.Data.eMarketType.Google)?._id ?? 0))
        {
            UnLock();
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, message);
            return;
        }
        if (_data == null)
        {
            UnLock();
            return;
        }
        IAPManager.instance.BuyProduct(_data, BuyByIAP);
    }

    /// <summary>
    /// Store purchases are blocked when a message is set and either no id list is, or the list
    /// names the product's store row. An entry that is no integer blocks nothing (and says so).
    /// </summary>
    public static bool IsBlocked(string message, string idList, int storeRowId)
    {
        if (string.IsNullOrEmpty(message)) return false;
        if (string.IsNullOrEmpty(idList)) return true;
        foreach (var entry in idList.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Log.Warning($"IAP_BLOCK_IAP_ID entry \"{entry}\" is no store row id; skipped");
                continue;
            }
            if (id == storeRowId) return true;
        }
        return false;
    }

    public void BuyByIAP(bool isResult, IAPData? iapData)
    {
        if (!isResult || iapData == null || _data == null)
        {
            UnLock();
            return;
        }
        Send(DesignShop.Data.BuyType.IAP, 1, iapData);
    }

    // ---- advert --------------------------------------------------------------------------------

    public void AdsCallBack(AdsIntegration.eState state)
    {
        Log.Normal($"BuyComponent.AdsCallBack - 1 - {state}");
        if (!_isShowAds) return;
        _isShowAds = false;
        if (state == AdsIntegration.eState.Success && _data != null)
        {
            Log.Normal($"BuyComponent.AdsCallBack - 2 - {state}");
            AdsRewardCoolTime.SaveShop(PlayAdsReq.AdsRewardType.shopItem, _data._id);
            BuyByAds(null, null);
        }
        else
        {
            Log.Normal($"BuyComponent.AdsCallBack - 3 - {state}");
            UnLock();
            InstanceMsg.Instance.AddMsg(AdFailedText, InstanceMsg.Position.Top, 1f);
        }
    }

    public void BuyByAds(SceneObject? box, SceneObject? button)
    {
        if (_data == null)
        {
            UnLock();
            return;
        }
        Send(DesignShop.Data.BuyType.Ads, 1, null);
        if (box != null) MsgBox.Instance.Close(box);
    }

    /// <summary>The purchase answer was applied (or refused): the lock is free again.</summary>
    public void WWWBuyCallBack(WWWData call)
    {
        Log.Normal("BuyComponent.WWWBuyCallBack - 1");
        UnLock();
    }
}
