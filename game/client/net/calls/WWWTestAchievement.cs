namespace Game.Client.Net.Calls;

/// <summary>A developer's achievement reset: the developer popups close and the mission boards are fetched again.</summary>
public sealed class WWWTestAchievement : WWWCall<TestAchievementReq, TestAchievementAck>
{
    protected override void Apply(TestAchievementAck ack)
    {
        PopupDevelopTest.CloseDevelopPopups();
        WWWGetMission.AddReq();
    }
}
