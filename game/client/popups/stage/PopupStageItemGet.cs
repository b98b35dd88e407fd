using Engine.Core;
using Engine.UI;
using Game.Client.Services.Ads;

namespace Game.Client.Popups.Stage;

/// <summary>
/// One reward of a finished battle, a step of the battle result's follow-up queue: a first-clear
/// reward, or a specific reward that an advert upgrades. A player without adverts gets the upgrade
/// by itself; while a repeat series runs the popup closes itself and the queue goes on.
/// </summary>
public sealed class PopupStageItemGet : PopupBase
{
    public const int NoAdTextId = 46002;
    public const int AdFailedTextId = 46008;
    public const int SpecificTitleTextId = 50106;
    public const int FirstTitleTextId = 50107;
    public const string Placement = AdPlacements.SpecificReward;
    public const float NoAdsDelay = 0.1f;
    public const float RepeatDelay = 1f;

    /// <summary>The specific reward lines of the last specific-reward form: what the advert upgrades.</summary>
    public static readonly List<ItemReward> _specificRewardList = new();

    public SceneObject? _upgradeRelicBtn;
    public SceneObject? _doubleRewardBtn;
    public SceneObject? _fxADItemUpGrade;
    public bool _isShowAds;

    /// <summary>The specific-reward form.</summary>
    public void InitPopup(List<ItemReward> specificRewardList, bool isEventSpecificReward)
    {
        _specificRewardList.Clear();
        FindButtons();
        if (specificRewardList is { Count: > 0 })
        {
            _doubleRewardBtn?.SetActive(true);
            AnalyticsIntegration.Instance.LogAdsReward(Placement);
            _specificRewardList.AddRange(specificRewardList);
            SetTitle(SpecificTitleTextId);
            var card = AddCard(_specificRewardList[0]);
            card?.HotTime(isEventSpecificReward);
            if (card?.Owner.Find("On/Background") is { } background && _fxADItemUpGrade != null)
                TargetRenderQChanger.BuildTargetRenderQ(_fxADItemUpGrade, background.Get<UISprite>(), 10);
        }
        if (_specificRewardList.Count > 0 && ShopManager.IsNoAds()) Invoke(nameof(OnAd), NoAdsDelay);
        PlaceClose();
        RepeatAuto();
    }

    /// <summary>The first-clear form; the specific list is left as it is.</summary>
    public void InitPopup(List<ItemReward> firstRewards)
    {
        FindButtons();
        SetTitle(FirstTitleTextId);
        if (firstRewards is { Count: > 0 }) AddCard(firstRewards[0]);
        PlaceClose();
        RepeatAuto();
    }

    /// <summary>The button that closes stands beside a shown advert button, else in the middle.</summary>
    public void PlaceClose()
    {
        if (Owner.FindDeep("AniRoot")?.Find("Close") is not { } close) return;
        var beside = _upgradeRelicBtn?.ActiveSelf == true || _doubleRewardBtn?.ActiveSelf == true;
        close.LocalPosition = close.LocalPosition with { X = beside ? CloseBesideX : 0f };
    }

    public const float CloseBesideX = 100f;

    private void FindButtons()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _upgradeRelicBtn = Owner.FindDeep("ADBtn");
        _doubleRewardBtn = Owner.FindDeep("Prefab_ADButton");
        _fxADItemUpGrade = Owner.FindDeep("ItemPosition")?.FindDeep("Prefab_FX_ADItemUpGrade");
        _upgradeRelicBtn?.SetActive(false);
        _doubleRewardBtn?.SetActive(false);
    }

    private void SetTitle(int textId) => Owner.FindDeep("AniRoot")?.FindDeep("LabelTitle")?.Get<UILabel>()?.SetPlainText(TableManager.String(textId));

    private ItemCard? AddCard(ItemReward reward) => ItemCard.Add(Owner.FindDeep("ItemPosition"), reward.GetItem(), true, false);

    /// <summary>The shown card, the first item card under the item position.</summary>
    public ItemCard? Card => Owner.FindDeep("ItemPosition")?.GetAllInChildren<ItemCard>(true).FirstOrDefault();

    private void RepeatAuto()
    {
        if (PopupManager.Instance.IsOpenPopup<PopupStageRepeat>()) Invoke(nameof(StageRepeatAuto), RepeatDelay);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Back")
        {
            CloseAndNext();
            return;
        }
        if (button.Parent?.Name == "ADBtn" || button.Name == "BtnBg") OnAd();
    }

    public void OnAd()
    {
        if (_isShowAds) return;
        var ads = AdsIntegration.Instance;
        var network = ads.GetReadyAds(AdsObject.AdsType.REWARD);
        if (network == null)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoAdTextId);
            return;
        }
        _isShowAds = true;
        if (_specificRewardList.Count > 0) ads.Show(AdsResult, network, Placement);
    }

    public void AdsResult(AdsIntegration.eState state)
    {
        _isShowAds = false;
        if (state != AdsIntegration.eState.Success)
        {
            InstanceMsg.Instance.AddMsg(AdFailedTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        Global.Instance.ResetInterstitialCount();
        if (PopupManager.Instance.GetPopupScript<PopupStageItemGet>() is { } open)
        {
            open._upgradeRelicBtn?.SetActive(false);
            open._doubleRewardBtn?.SetActive(false);
            open.PlaceClose();
        }
        if (_specificRewardList.Count == 0) return;
        var call = WebConnector.Instance.Add<WWWPlayAds>();
        var req = call.GetReq<PlayAdsReq>();
        req._adsRewardType = (int)PlayAdsReq.AdsRewardType.specificReward;
        req._adsToken = AdsIntegration.TakeRewardToken();
        call.Req();
    }

    /// <summary>The advert's reward came: the effect plays and the card counts the answer's first line on top.</summary>
    public void PlayAdsSpecialRewardCallback(PlayAdsReq req, PlayAdsAck ack)
    {
        _fxADItemUpGrade?.SetActive(true);
        if (req._adsRewardType != (int)PlayAdsReq.AdsRewardType.specificReward) return;
        if (Card is not { _data: { } item } card || ack._rewardList.Count == 0) return;
        item._count += ack._rewardList[0]._count;
        card.UpdateInfo();
    }

    public void StageRepeatAuto() => CloseAndNext();

    private void CloseAndNext()
    {
        PopupManager.Instance.Close<PopupStageItemGet>(PopupManager.PopupAnimation.Close);
        NextResult();
    }

    /// <summary>The battle result walks its follow-up queue on; none open, nothing follows.</summary>
    public static void NextResult() => PopupManager.Instance.GetPopupScript<Game.Client.Popups.Battle.PopupBattleResult>()?.NextResult();
}
