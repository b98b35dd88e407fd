namespace Game.Client.Net.Calls;

/// <summary>Fetches the running events. This holds what the periodic refresh sends; the login-batch calls complete its answer.</summary>
public sealed class WWWGetEventList : WWWData
{
    public override object? Ack() => GetAck<GetEventListAck>();
}
