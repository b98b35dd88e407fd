namespace Game.Rules.Net;

/// <summary>Makes the next sacrifice of one altar slot.</summary>
public class AltarSacrificeReq : ReqParam
{
    public int _slot;
}

public class AltarSacrificeAck : AckParam
{
    public Altar _altar = new();
    public AltarSacrifice _altarSacrifice = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
