namespace Game.Rules.Net;

/// <summary>The purchase of one random box, paid the chosen way.</summary>
public class EventRandomBoxRewardReq : EventRewardReq
{
    public int _boxId;
    public int _buyTypeIdx;
}

/// <summary>Also the payment's totals after the purchase.</summary>
public class EventRandomBoxRewardAck : EventRewardAck
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();

    protected override Type UserDataType => typeof(EventRandomBoxUserData);
}
