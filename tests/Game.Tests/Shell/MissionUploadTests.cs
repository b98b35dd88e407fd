/*
 * Follows mission progress from the moment it is added to the requests waiting on the web
 * connectors. Small tables, a user and one active mission are set up, the network is replaced by a
 * transport that does not answer, and one frame is stepped. The requests can then be inspected on
 * their connectors.
 */
using Game.Tests.State;
using Game.Tests.Tables;

namespace Game.Tests.Shell;

public class MissionUploadTests
{
    [Fact]
    public void Progress_goes_up_on_the_mission_and_achievement_connectors_with_the_account_stamped()
    {
        using var shell = new ShellHost();
        PlayerWorld.ResetSingletons();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMission), TableWorld.Doc("id=\"1\""));
        // This entry and the achievement share criteria type 4, which the Shop_Buy progress below
        // counts towards, so one event must feed both.
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMissionList), TableWorld.Doc("id=\"11\" missionId=\"1\" criteriaType=\"4\" criteriaValue=\"10\""));
        TableLoader.LoadText(TableManager.Instance, typeof(DesignAchievement), TableWorld.Doc("id=\"101\" criteriaType=\"4\" criteriaValue=\"10\""));
        Global.Instance._User = new CUser { _id = 7 };
        MissionListManager.Instance.SetMissionList([new MissionData { _missionId = 1 }], true);
        // The previous factory is kept so the cleanup can put it back.
        var transport = NetTransport.Factory;
        NetTransport.Factory = new NeverAnswers();
        WebConnector._pingURL = "http://ping.test/";
        WebConnector.Start();
        try
        {
            MissionProgressManager.Instance.AddMissionProgress(DesignCriteria.Data.TYPE.Shop_Buy, 2);
            shell.Step();

            var mission = Assert.IsType<WWWMissionProgress>(Assert.Single(NeverAnswers.CallsOn(WebConnector.eType.mission)));
            var req = mission.GetReq<MissionProgressReq>();
            // The upload names the mission list entry, 11, not its mission, 1. The value is the 2
            // just added, sent although the goal of 10 is not reached.
            Assert.Equal([11], req._missionIdList);
            Assert.Equal([2L], req._missionCurValueList);
            Assert.Equal(7, req._User._id);
            var achievement = Assert.IsType<WWWAchievementProgress>(Assert.Single(NeverAnswers.CallsOn(WebConnector.eType.achievement)));
            Assert.Equal([101], achievement.GetReq<AchievementProgressReq>()._idList);
            Assert.Empty(NeverAnswers.CallsOn(WebConnector.eType.normal));
        }
        finally
        {
            WebConnector.Stop();
            WebConnector._pingURL = null;
            NetTransport.Factory = transport;
            PlayerWorld.ResetSingletons();
            TableManager.ClearData();
        }
    }
}
