using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Popups.Shop;

namespace Game.Client.Popups.Stage;

/// <summary>
/// What the idle clearing of stages collected, gold summed into one card first, and the offer to
/// buy a full collection at once for event gems at the day's next price.
/// </summary>
public sealed class PopupStageAutoClearReward : PopupBase
{
    public const int PriceItemId = 2;
    public const int DayChangedTextId = 46017;
    public const string StageFormat = "{0} Stage";

    public DateTime _openTime;
    public UIScrollView? _scrollView;
    public SceneObject? _grid;
    public int _buyCount;
    public long _buyCost;
    public DesignItem.Data? _moveDesignItem;

    public List<ItemReward> Rewards { get; } = new();

    /// <summary>The cards in shown order, as (item id, count).</summary>
    public List<(int itemId, long count)> Shown { get; } = new();

    public void InitPopup(List<ItemReward>? rewardList)
    {
        Rewards.Clear();
        Rewards.AddRange(rewardList ?? []);
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _openTime = Util.GetCurrentTime();

        Shown.Clear();
        Shown.AddRange(Cards(Rewards));
        var info = Owner.FindDeep("ItemRewardInfo");
        _scrollView = info?.Get<UIScrollView>();
        _grid = info?.FindDeep("Grid");
        if (_grid != null)
        {
            foreach (var child in _grid.Children.ToList()) SceneObject.Destroy(child);
            foreach (var (itemId, count) in Shown)
            {
                var item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem();
                if (item == null) continue;
                item._count = count;
                ItemCard.Add(_grid, item, true, false);
            }
            _grid.Get<UIGrid>()?.Reposition();
        }
        _scrollView?.ResetPosition();

        Owner.FindDeep("StageInfo")?.FindDeep("StageLabel")?.Get<UILabel>()
            ?.SetPlainText(string.Format(CultureInfo.InvariantCulture, StageFormat, StageManager.Instance._stageAutoReward?._stage ?? 0));

        _buyCount = GetBuyCount();
        _buyCost = TableManager.Get<DesignGameConfig>()?.GetStageAutoRewardPrice(_buyCount) ?? 0;
        var cost = Owner.FindDeep("Btn")?.FindDeep("BuyMax")?.FindDeep("Cost");
        if (cost?.FindDeep("CostIcon")?.Get<UISprite>() is { } icon && TableManager.Get<DesignItem>()?.FindData(PriceItemId) is { } price)
        {
            var sprite = price._roundSprite.IsActive ? price._roundSprite : price._sprite;
            ResManager.SetAtlas(icon, sprite);
            icon.SpriteName = sprite._image ?? "";
        }
        cost?.FindDeep("CostLabel")?.Get<UILabel>()?.SetPlainText(_buyCost.ToString("N0", CultureInfo.InvariantCulture));
        // Without prices a full collection is not for sale: the offer is not shown (never a free claim).
        Owner.FindDeep("Btn")?.FindDeep("BuyMax")?.SetActive(IsForSale);
        Owner.FindDeep("AniRoot")?.FindDeep("NoReward")?.SetActive(Rewards.Count == 0);
    }

    /// <summary>The cards of a reward list: every line of gold summed into one card first, then the others in order.</summary>
    public static List<(int itemId, long count)> Cards(IEnumerable<ItemReward> rewards)
    {
        long gold = 0;
        var others = new List<(int, long)>();
        foreach (var line in rewards)
            if (line._itemId == DesignItem._moneyId) gold += line._count;
            else others.Add((line._itemId, line._count));
        return gold > 0 ? [(DesignItem._moneyId, gold), .. others] : others;
    }

    /// <summary>Collections bought today on the game clock.</summary>
    public int GetBuyCount() => StageManager.Instance._stageAutoReward?.GetBuyCount(Util.GetCurrentTime()) ?? 0;

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close" or "Back":
                PopupManager.Instance.Close<PopupStageAutoClearReward>(PopupManager.PopupAnimation.Close);
                return;
            case "BuyMax":
                BuyMax();
                return;
        }
    }

    /// <summary>The game settings price a bought collection; without a price list there is none to buy.</summary>
    public static bool IsForSale => TableManager.Get<DesignGameConfig>()?.StageAutoRewardPriceList.Count > 0;

    private void BuyMax()
    {
        if (!IsForSale) return;
        // The price shown was the opening day's: another day asks for a fresh popup.
        if (PopupBuyConfirm.AskForToday(_openTime, PriceItemId, _buyCost, DayChangedTextId, CallBackReset, GoShop, BuyConfirm) is { } paying)
            _moveDesignItem = paying;
    }

    /// <summary>On a confirmed purchase the collection is bought; its answer opens a fresh popup with what came.</summary>
    public void BuyConfirm(bool buyConfirm)
    {
        if (!buyConfirm) return;
        var call = WebConnector.Instance.Add<WWWStageAutoReward>();
        call.GetReq<StageAutoRewardReq>()._isBuy = true;
        call.Req();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    public void CallBackReset(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes" && _moveDesignItem != null) AutoCurrency.MoveShop(_moveDesignItem);
        MsgBox.Instance.Close(box);
    }
}
