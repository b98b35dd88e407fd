/*
 * Overwrites the access reward held by StageManager with the data the answer carries.
 */
namespace Game.Client.Net.Calls;

/// <summary>Fetches the access reward's state.</summary>
public sealed class WWWGetAccessReward : WWWCall<GetAccessRewardReq, GetAccessRewardAck>
{
    protected override void Apply(GetAccessRewardAck ack)
    {
        StageManager.Instance._accessReward = ack._data;
    }
}
