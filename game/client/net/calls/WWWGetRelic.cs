namespace Game.Client.Net.Calls;

/// <summary>Fetches the relics the player made.</summary>
public sealed class WWWGetRelic : WWWCall<GetRelicReq, GetRelicAck>
{
    protected override void Apply(GetRelicAck ack)
    {
        RelicManager.Instance.SetRelicList(ack._relicList);
    }
}
