/*
 * Feeds hand-made acknowledgements to web reward calls and checks what the client does with them.
 * The test loads a one-mission table and its progress list, swaps in a substitute transport, then
 * answers three calls in turn: a refused mission reward, a paid one and a refused event login
 * reward. Calls are added to the shared WebConnector, so its normal queue shows whether an answer
 * sent a follow-up fetch. Tables, singletons and the transport factory are static, which is why
 * the finally block puts them back.
 */
using Game.Tests.State;
using Game.Tests.Tables;

namespace Game.Tests.Shell;

/// <summary>The reward answers as the client applies them: what a refusal does, and the fetch a finished board sends.</summary>
public class RewardCallHandlerTests
{
    /// <summary>
    /// Bypasses the transport: the ack is serialized and handed straight to Result, whose bool
    /// tells whether the call accepted the answer. The call gets a fresh WebFormat first.
    /// </summary>
    private static bool Answer<T>(T call, AckParam ack) where T : WWWData
    {
        call._webFormat = new WebFormat();
        return call.Result(true, RecordJson.Serialize(ack));
    }

    [Fact]
    public void Mission_rewards_absorb_a_refusal_with_its_box_and_a_finished_board_fetches_the_next_list_while_event_refusals_fail()
    {
        using var shell = new ShellHost();
        PlayerWorld.ResetSingletons();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMission), TableWorld.Doc("id=\"1\""));
        TableLoader.LoadText(TableManager.Instance, typeof(DesignMissionList), TableWorld.Doc("id=\"11\" missionId=\"1\" criteriaType=\"1\" criteriaValue=\"1\""));
        MissionListManager.Instance.SetMissionList([new MissionData { _missionId = 1 }], true);
        var transport = NetTransport.Factory;
        // Swapped in before Start and restored only after Stop, so the connector runs on the
        // substitute throughout.
        NetTransport.Factory = new NeverAnswers();
        WebConnector._pingURL = "http://ping.test/";
        WebConnector.Start();
        try
        {
            var refused = WebConnector.Instance.Add<WWWMissionReward>();
            // The refusal claims list entry 11 is rewarded; the entry must still read as
            // unrewarded afterwards, so a refused answer's data is not applied.
            Assert.True(Answer(refused, new MissionRewardAck { _result = WWWResult.STATE.STATE_NOT_SYNC, _missionDataList = [new MissionProgressData { _missionListId = 11, _isReward = true }] }));
            Assert.Contains(MsgBox.Instance.Open, b => b.Text == TableManager.String(NotSyncAbsorbingCall.NotSyncTextId));
            Assert.False(MissionListManager.Instance.GetMissionProgress(1, 11)._isReward);
            Assert.DoesNotContain(NeverAnswers.CallsOn(WebConnector.eType.normal), c => c is WWWGetMission);

            var paid = WebConnector.Instance.Add<WWWMissionReward>();
            paid.GetReq<MissionRewardReq>()._missionIdList = [11];
            // Progress 1 of 1 with the reward taken completes the only entry of mission 1, and
            // that is what triggers the WWWGetMission found below.
            var done = new MissionProgressData { _missionListId = 11, _missionId = 1, _curValue = 1, _maxValue = 1, _isReward = true };
            Assert.True(Answer(paid, new MissionRewardAck { _result = WWWResult.STATE.STATE_SUCCESS, _missionDataList = [done], _rewardList = [new ItemReward(1, 10)] }));
            Assert.True(MissionListManager.Instance.GetMissionProgress(1, 11)._isReward);
            Assert.Equal([1], PopupManager.Instance.GetPopupScript<PopupMailGetAll>()!.Rewards.Select(r => r._itemId));
            Assert.Contains(NeverAnswers.CallsOn(WebConnector.eType.normal), c => c is WWWGetMission);

            var login = WebConnector.Instance.Add<WWWEventLoginReward>();
            // The same STATE_NOT_SYNC that the mission reward absorbed with true comes back as
            // false here.
            Assert.False(Answer(login, new EventLoginRewardAck { _result = WWWResult.STATE.STATE_NOT_SYNC }));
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
