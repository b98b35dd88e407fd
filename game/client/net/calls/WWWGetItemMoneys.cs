namespace Game.Client.Net.Calls;

/// <summary>Fetches the currencies with their charge times; each answer replaces the currencies it names.</summary>
public sealed class WWWGetItemMoneys : WWWCall<GetItemMoneysReq, GetItemMoneysAck>
{
    protected override void Apply(GetItemMoneysAck ack)
    {
        var moneys = Global.Instance._inventory._itemMoney;
        foreach (var money in ack._list)
            if (money != null) moneys.Add(money._designId, money);
    }
}
