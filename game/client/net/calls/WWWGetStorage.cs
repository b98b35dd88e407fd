namespace Game.Client.Net.Calls;

/// <summary>Fetches the entries of one mailbox kind in place of the held ones.</summary>
public sealed class WWWGetStorage : WWWData
{
    /// <summary>Asks for the entries of a kind.</summary>
    public void Req(Storage.eType type)
    {
        GetReq<GetStorageReq>()._type = type;
        Req();
    }

    public override object? Ack()
    {
        var req = GetReq<GetStorageReq>();
        var ack = GetAck<GetStorageAck>();
        StorageManager.Instance.GetStorage(req._type).SetList(ack._listData);
        return ack;
    }
}
