namespace Game.Client.Net.Calls;

/// <summary>A developer's item grant: the answer's items and currencies join the inventory.</summary>
public sealed class WWWTestAddItem : WWWCall<TestAddItemReq, TestAddItemAck>
{
    protected override void Apply(TestAddItemAck ack)
    {
        AddItems(ack._items, ack._itemMoneys);
        PopupDevelopTest.CloseDevelopPopups();
    }
}
