namespace Game.Client.Net.Calls;

/// <summary>Asks for an advert kind's timer; nothing in the game sends it.</summary>
public sealed class WWWReadyAds : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<ReadyAdsAck>();
        if (ack._result == STATE.STATE_SUCCESS) Global.Instance.AddAdsRewardTimeData(ack._adsRewardTimeData);
        return ack;
    }
}
