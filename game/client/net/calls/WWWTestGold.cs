namespace Game.Client.Net.Calls;

/// <summary>A developer's currency grant or reset: the answer's items and currencies join the inventory.</summary>
public sealed class WWWTestGold : WWWCall<TestGoldReq, TestGoldAck>
{
    protected override void Apply(TestGoldAck ack)
    {
        AddItems(ack._items, ack._itemMoneys);
        PopupDevelopTest.CloseDevelopPopups();
    }
}
