/*
 * Shows the bonus icon and description of one collection, then passes the reward items on to a
 * mail popup when it is closed. InitPopup has to run before Message, because Close reads the list
 * stored there. If the collection has no design row, icon and text stay as they are but the
 * rewards are still kept.
 */
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>A claimed collection's bonus; closing it shows the reward items.</summary>
public sealed class PopupCollectionFunctionRewardGet : PopupBase
{
    public int CollectionId { get; private set; }
    public List<ItemReward> _rewards = new();

    public List<ItemReward> Rewards => _rewards;

    public void InitPopup(int collectionId, List<ItemReward>? rewards)
    {
        CollectionId = collectionId;
        // Copied, so later changes to the caller's list do not show up here; null becomes an empty
        // list, and then Close opens no second popup.
        _rewards = new List<ItemReward>(rewards ?? []);
        var row = CollectionManager.Instance.Tables.Get<DesignCollection>()?.GetData(collectionId);
        if (row == null) return;
        var icon = ResManager.GetObject("Prefab/Card/", "Prefab_CollectionRewardCard")?.Instantiate(Owner.Find("ItemRewardInfo") ?? Owner, "Bonus");
        ResManager.SetAtlas(icon?.Find("Image")?.Get<UISprite>(), row._contentsFunctionIcon);
        Owner.Find("Description")?.Get<UILabel>()?.SetPlainText(
            TableManager.String(PopupCollection.BonusTextId) + TableManager.GetContentsFunctionDesc(row._contentsFunctionData));
    }

    public override void Message(SceneObject button)
    {
        if (button.Name != "Close") return;
        if (_rewards.Count > 0) PopupManager.Instance.Show<PopupMailGetAll>()?.InitPopup(_rewards, null);
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
