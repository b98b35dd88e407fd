namespace Game.Rules.Net;

/// <summary>Takes the hero book's reward of one hero.</summary>
public class RewardBookCharacterReq : ReqParam
{
    public int _characterId;
}

public class RewardBookCharacterAck : AckParam
{
    public int _characterId;
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
