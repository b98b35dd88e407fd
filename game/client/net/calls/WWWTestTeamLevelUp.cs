namespace Game.Client.Net.Calls;

/// <summary>A developer's team experience; the account record of the answer carries it, with what its levels gave.</summary>
public sealed class WWWTestTeamLevelUp : WWWCall<TestTeamLevelUpReq, TestTeamLevelUpAck>
{
    protected override void Apply(TestTeamLevelUpAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        AddItems(ack._items, ack._itemMoneys);
    }
}
