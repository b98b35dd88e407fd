using System.Globalization;
using Game.Client.Tables;

namespace Game.Client.Net.Calls;

/// <summary>
/// A shop purchase: with the shop's currency, after a rewarded advert, or with a store receipt,
/// also one the store hands over again (a restore). The answer brings the records, items and
/// mailbox entries of the purchase.
/// </summary>
public sealed class WWWBuyItem : WWWData
{
    public const int NotSyncTextId = 46073;
    public const int BoughtTextId = 55707;
    public const int BoughtByAdsTextId = 46104;

    public override bool GetAckState(AckParam header)
    {
        if (GetReq<BuyItemReq>()._isRestore || header._result == STATE.STATE_SUCCESS) return base.GetAckState(header);
        if (header._result is STATE.STATE_NOT_SYNC or STATE.STATE_TIME_INTERVAL_ABNORMAL)
        {
            header._result = STATE.STATE_SUCCESS;
            var popups = PopupManager.Instance;
            popups.Close<PopupShopDetail>(PopupManager.PopupAnimation.Close);
            popups.Close<PopupShop>(PopupManager.PopupAnimation.Close);
            popups.Close<PopupShopPopup>(PopupManager.PopupAnimation.Close);
            popups.Close<PopupEvent>(PopupManager.PopupAnimation.Close);
            popups.Close<PopupShopNowOnly>(PopupManager.PopupAnimation.Close);
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NotSyncTextId);
            return false;
        }
        var ack = GetAck<BuyItemAck>();
        Log.Error("response content error");
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, ScreenTexts.Error.Format(ack._error));
        return false;
    }

    public override object? Ack()
    {
        var req = GetReq<BuyItemReq>();
        var ack = GetAck<BuyItemAck>();
        var row = TableManager.Get<DesignShop>()?.GetData(ack._shopId);
        if (row == null)
        {
            // A purchase the store hands over again that the server maps to no product stays with
            // the store; failing here would end every start at the title.
            if (req._isRestore)
            {
                Log.Warning($"the store's purchase {req._iap?._productId} (order {req._iap?._orderId}) names no product here: {ack._error}");
                return ack;
            }
            FailAck(ack);
            return ack;
        }

        if (row.GetBuyType() == DesignShop.Data.BuyType.IAP && ack._error is BuyItemAck.eIAPError.succeed or BuyItemAck.eIAPError.duplicated)
        {
            IAPManager.instance.ConsumeProduct(req, ack, row);
            if (ack._error == BuyItemAck.eIAPError.duplicated)
            {
                ack._result = STATE.STATE_SUCCESS;
                return ack;
            }
        }

        // An advert the server paid for now counts there: the count sent while it played goes up again.
        if (req._buyType == DesignShop.Data.BuyType.Ads) MissionProgressManager.Instance.Reupload(DesignCriteria.Data.TYPE.Ads_Count);
        ShopManager.Instance.SetShopRecordList(ack._recordList);
        ShopManager.Instance.SetShopMonthlyList(ack._monthlyList);
        if (ack._specialMissionGroup._specialMissionId > 0)
        {
            Global.Instance.AddSpecialMissionGroupData(ack._specialMissionGroup);
            PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateSpecialMission();
        }
        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);

        if (row._functionType != DesignShop.Data.FunctionType.Montyly)
        {
            var data = Global.Instance._gameData;
            if (row._noAutoAds) data.SetClientSave(new ClientSave((int)ClientSave.eType.NoAutoAds, "1"));
            if (row._noAds) data.SetClientSave(new ClientSave((int)ClientSave.eType.NoAds, "1"));
            if (row._functionType == DesignShop.Data.FunctionType.StageRandomRewardDouble)
                data.SetClientSaveStageRandomRewardDouble(row._functionValue);
        }

        MainScene.InvokeUpdateInventory();
        var popups = PopupManager.Instance;
        popups.GetPopupScript<PopupShop>()?.UpdateUI(row.IsStepUp());
        popups.GetPopupScript<PopupShopPopup>()?.UpdateUI(row.IsStepUp());
        popups.GetPopupScript<PopupShopNowOnly>()?.UpdateUI();

        var showBox = !req._isRestore;
        if (ack._recvStorageList.Count == 0)
        {
            WWWGetLastStorage.AddReq();
        }
        else
        {
            var take = WebConnector.Instance.Add<WWWRecvStorage>();
            take.GetReq<RecvStorageReq>()._listData = new List<Storage>(ack._recvStorageList);
            take.Req(ack._recvStorageList[0]._type);
            // A single hero-summon ticket opens its own result; the purchase box would cover it.
            if (ack._recvStorageList.Count == 1
                && TableManager.Get<DesignItem>()?.FindData(ack._recvStorageList[0]._itemId) is { _useFunctionType: DesignItem.Data.UseFunctionType.Character_Summon })
                showBox = false;
            MissionProgressManager.Instance.AddMissionProgress(DesignCriteria.Data.TYPE.Shop_Buy, req._buyCount, 0, 0);
        }
        if (showBox) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, BoughtText(row));

        GlobalMenu.Existing?.UpdateUI();
        AnalyticsIntegration.Instance.BuyShop(ack._shopId, req._buyCount);
        return ack;
    }

    /// <summary>The purchase box's text: its own for an advert product.</summary>
    public static int BoughtText(DesignShop.Data row) => row._sellType == -1 ? BoughtByAdsTextId : BoughtTextId;
}
