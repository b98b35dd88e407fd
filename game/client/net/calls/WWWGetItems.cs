namespace Game.Client.Net.Calls;

/// <summary>Fetches every piece item the player owns; a second answer after the items arrived changes nothing.</summary>
public sealed class WWWGetItems : WWWCall<GetItemsReq, GetItemsAck>
{
    protected override void Apply(GetItemsAck ack)
    {
        if (Global.Instance._inventory._item.SetLoaded()) Global.Instance._inventory.Add(ack._items);
    }
}
