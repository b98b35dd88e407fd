/*
 * Feeds a ready-made advert answer straight into the call's result handler and checks the player's
 * state afterwards. The same answer, with 40 of item 12 and a reward time, is used for both
 * results, so only the result code can explain a difference. Singletons and the transport factory
 * are static and are put back in the finally block.
 */
using Game.Tests.State;

namespace Game.Tests.Shell;

/// <summary>The answer of a watched advert: a refusal applies nothing, a grant applies its reward and timer and fetches the client saves.</summary>
public class AdvertAnswerTests
{
    [Theory]
    [InlineData(WWWResult.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, false)] // 4: not ready yet
    [InlineData(WWWResult.STATE.STATE_SUCCESS, true)]
    public void Only_a_granted_advert_applies_its_reward_and_timer_and_fetches_the_client_saves(WWWResult.STATE result, bool applied)
    {
        using var shell = new ShellHost();
        PlayerWorld.ResetSingletons();
        var transport = NetTransport.Factory;
        // Calls made by the handler stay pending on this transport, so the client save fetch can
        // be found below.
        NetTransport.Factory = new NeverAnswers();
        WebConnector._pingURL = "http://ping.test/";
        WebConnector.Start();
        try
        {
            var g = Global.Instance;
            var call = WebConnector.Instance.Add<WWWPlayAds>();
            call.GetReq<PlayAdsReq>()._adsRewardType = (int)PlayAdsReq.AdsRewardType.itemReward;
            call._webFormat = new WebFormat();
            var ack = new PlayAdsAck
            {
                _result = result,
                _itemMoneys = [new ItemMoney { _designId = 12, _count = 40 }],
                _adsRewardTimeData = new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.itemReward, _rewardTime = PlayerWorld.Now },
            };
            call.Result(true, RecordJson.Serialize(ack));

            // A refusal must leave no entry at all for item 12, hence null and not 0.
            Assert.Equal(applied ? 40 : null, g._inventory._itemMoney.Get(12)?._count);
            Assert.Equal(applied, g._adsRewardTimeDataList.Any(d => d._adsRewardType == PlayAdsReq.AdsRewardType.itemReward));
            Assert.Equal(applied, g._gameData.GetAdsRewardTime((int)PlayAdsReq.AdsRewardType.itemReward, out _));
            Assert.Equal(applied, NeverAnswers.CallsOn(WebConnector.eType.normal).Any(c => c is WWWClientSaveGet));
        }
        finally
        {
            WebConnector.Stop();
            WebConnector._pingURL = null;
            NetTransport.Factory = transport;
            PlayerWorld.ResetSingletons();
        }
    }
}
