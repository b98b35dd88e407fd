namespace Game.Rules.Net;

/// <summary>The fetch of one mailbox kind's entries.</summary>
public class GetStorageReq : ReqParam
{
    public Storage.eType _type;
}

public class GetStorageAck : AckParam
{
    public List<Storage> _listData = new();
}
