namespace Game.Client.Net.Calls;

/// <summary>Fetches every piece item the player owns; a second answer after the items arrived changes nothing.</summary>
public sealed class WWWGetItems : WWWCall<GetItemsReq, GetItemsAck>
{
    protected override void Apply(GetItemsAck ack)
    {
        var items = Global.Instance._inventory._item;
        if (items.IsLoaded) return;
        items.IsLoading = false;
        items.IsLoaded = true;
        Global.Instance._inventory.Add(ack._items);
    }
}
