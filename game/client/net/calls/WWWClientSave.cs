namespace Game.Client.Net.Calls;

/// <summary>Stores client saves on the server; they are already stored locally when it is sent.</summary>
public sealed class WWWClientSave : WWWData
{
    public override object? Ack() => GetAck<ClientSaveAck>();
}
