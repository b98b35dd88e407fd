namespace Game.Client.Net.Calls;

/// <summary>
/// Asks the server for the running event buffs. This holds only what the result handling needs to
/// send it; the event-buff calls complete it.
/// </summary>
public sealed class WWWGetEventBuff : WWWData
{
    public override object? Ack() => GetAck<AckParam>();
}
