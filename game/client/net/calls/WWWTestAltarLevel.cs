namespace Game.Client.Net.Calls;

/// <summary>A developer's altar level: a reset replaces the altar and its sacrifices, a level stores the one altar.</summary>
public sealed class WWWTestAltarLevel : WWWCall<TestAltarLevelReq, TestAltarLevelAck>
{
    protected override void Apply(TestAltarLevelAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        var altar = AltarManager.Instance;
        if (ack._isReset)
        {
            altar.SetAltarList(ack._altarList);
            altar.SetAltarSacrificeList(ack._altarSacrificeList);
        }
        else if (ack._altarList.Count > 0)
        {
            altar.SetAltar(ack._altarList[0], true);
        }
    }
}
