namespace Game.Client.Net.Calls;

/// <summary>A developer's hero grant: the heroes join the inventory marked new, and the enchant bonus rows follow.</summary>
public sealed class WWWTestAddChar : WWWCall<TestAddCharReq, TestAddCharAck>
{
    protected override void Apply(TestAddCharAck ack)
    {
        foreach (var hero in ack._chars)
            if (hero != null) hero._isNew = true;
        Global.Instance._inventory.Add(ack._chars);
        MainScene.InvokeUpdateInventory();
        Global.Instance.UpdateCharacterEnchantContentsFunction();
        PopupDevelopTest.CloseDevelopPopups();
    }
}
