namespace Game.Client.Net.Calls;

/// <summary>Takes a collection's reward: the collection's bonus joins the account, its rewards are shown.</summary>
public sealed class WWWRewardCollection : WWWData
{
    /// <summary>Adds one to the normal connector and sends it, the pressed button locked until the answer.</summary>
    public static void AddReq(int collectionId, Engine.UI.UIButton? button)
    {
        var call = WebConnector.Instance.Add<WWWRewardCollection>();
        call.GetReq<RewardCollectionReq>()._collectionId = collectionId;
        call.Req(button);
    }

    public override object? Ack()
    {
        var ack = GetAck<RewardCollectionAck>();
        var collections = CollectionManager.Instance;
        collections.SetList(ack._collectionId);
        AddItems(ack._items, ack._itemMoneys);
        MainScene.InvokeUpdateInventory();
        var popups = PopupManager.Instance;
        popups.GetPopupScript<PopupCollection>()?.UpdateList();
        var row = collections.Tables.Get<DesignCollection>()?.GetData(ack._collectionId);
        if (row is { _contentsFunctionData.Count: > 0 })
            popups.Show<PopupCollectionFunctionRewardGet>()?.InitPopup(ack._collectionId, ack._rewards);
        else if (ack._rewards is { Count: > 0 })
            popups.Show<PopupMailGetAll>()?.InitPopup(ack._rewards, null);
        return ack;
    }
}
