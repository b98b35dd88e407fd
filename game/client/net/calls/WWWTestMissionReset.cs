namespace Game.Client.Net.Calls;

/// <summary>A developer's mission reset: the developer popups close and the mission boards are fetched again.</summary>
public sealed class WWWTestMissionReset : WWWCall<TestMissionResetReq, TestMissionResetAck>
{
    protected override void Apply(TestMissionResetAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        WWWGetMission.AddReq();
    }
}
