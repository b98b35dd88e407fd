namespace Game.Rules.Net;

/// <summary>Raises a hero's level; the hero travels whole, the server reads its index and level only.</summary>
public class UpLevelCharacterReq : ReqParam
{
    public Character _char = new();
}

/// <summary>What the level-up cost leaves, and the raised hero first.</summary>
public class UpLevelCharacterAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<Character> _chars = new();
}
