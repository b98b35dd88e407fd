namespace Game.Client.Net.Calls;

/// <summary>Fetches the timed settings the operator keeps on the server, then starts the second analytics service, which reads its key from them.</summary>
public sealed class WWWGetDBGameConfig : WWWCall<GetDBGameConfigReq, GetDBGameConfigAck>
{
    protected override void Apply(GetDBGameConfigAck ack)
    {
        DBGameConfig.SetList(ack._list);
        SecondaryAnalyticsIntegration.Instance.Initialize();
    }
}
