namespace Game.Rules.Net;

/// <summary>
/// Takes mailbox entries into the inventory. The server reads only the entries' indexes; what they
/// hold comes from its own rows. A name-change ticket carries the new name.
/// </summary>
public class RecvStorageReq : ReqParam
{
    public Storage.eType _type;
    public List<Storage> _listData = new();
    public string? _userName;
}

public class RecvStorageAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<Character> _chars = new();
    public List<ItemReward> _rewardList = new();
    public string? _prevUserName;
}
