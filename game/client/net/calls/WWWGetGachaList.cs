namespace Game.Client.Net.Calls;

/// <summary>Fetches the running gacha offers. This holds what the periodic refresh sends; the login-batch calls complete its answer.</summary>
public sealed class WWWGetGachaList : WWWData
{
    public override object? Ack() => GetAck<GetGachaListAck>();
}
