namespace Game.Rules.Net;

/// <summary>A developer's mail of an item (item id -1: the mailbox emptied).</summary>
public class TestStorageReq : ReqParam
{
    public int _itemId;
    public long _count;
    public int _mailId;
}

public class TestStorageAck : AckParam
{
}
