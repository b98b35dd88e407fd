namespace Game.Client.Net.Calls;

/// <summary>A developer's widening of the inventories; the account record of the answer carries it.</summary>
public sealed class WWWTestInvenMax : WWWCall<TestInvenMaxReq, TestInvenMaxAck>
{
    protected override void Apply(TestInvenMaxAck ack) => PopupDevelopTest.CloseDevelopPopups();
}
