namespace Game.Client.Net.Calls;

/// <summary>Asks whether a connect reward arrived in the mailbox; when one did, the mailbox badge is refreshed.</summary>
public sealed class WWWGetConnectReward : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<GetConnectRewardAck>();
        if (ack._isReward) WWWGetLastStorage.AddReq();
        return ack;
    }
}
