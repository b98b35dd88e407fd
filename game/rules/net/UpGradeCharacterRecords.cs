namespace Game.Rules.Net;

/// <summary>Raises a hero's grade; the hero travels whole, the server reads its index and grade only.</summary>
public class UpGradeCharacterReq : ReqParam
{
    public Character _char = new();
}

/// <summary>What the grade-up cost leaves, and the raised hero first.</summary>
public class UpGradeCharacterAck : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public List<Character> _chars = new();
}
