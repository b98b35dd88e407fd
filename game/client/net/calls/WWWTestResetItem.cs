namespace Game.Client.Net.Calls;

/// <summary>A developer's removal of every item and currency: both inventories are emptied and count as loaded.</summary>
public sealed class WWWTestResetItem : WWWCall<TestResetItemReq, TestResetItemAck>
{
    protected override void Apply(TestResetItemAck ack)
    {
        var inventory = Global.Instance._inventory;
        inventory._item.Init();
        inventory._item.SetLoaded();
        inventory._itemMoney.Init();
        inventory._itemMoney.SetLoaded();
        MainScene.InvokeUpdateInventory();
        PopupDevelopTest.CloseDevelopPopups();
    }
}
