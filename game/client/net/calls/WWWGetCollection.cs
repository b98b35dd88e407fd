namespace Game.Client.Net.Calls;

/// <summary>Fetches the collections whose reward was taken; a missing list reads as none.</summary>
public sealed class WWWGetCollection : WWWCall<GetCollectionReq, GetCollectionAck>
{
    protected override void Apply(GetCollectionAck ack)
    {
        CollectionManager.Instance.SetList(ack._collectionList);
    }
}
