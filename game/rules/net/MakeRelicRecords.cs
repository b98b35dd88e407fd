/*
 * Sends one relic id; answer keys missing from the JSON keep these non-null defaults.
 */
namespace Game.Rules.Net;

public class MakeRelicReq : ReqParam
{
    public int _relicId;
}

public class MakeRelicAck : AckParam
{
    public Relic _relic = new();
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
}
