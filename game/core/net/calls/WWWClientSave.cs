public class ClientSaveReq : ReqParam
{
    public List<ClientSave> _clientSaves = new();
}

public class ClientSaveAck : AckParam
{
}

/// <summary>Stores client saves on the server; they are already stored locally when it is sent.</summary>
public sealed class WWWClientSave : WWWData
{
    public override object? Ack() => GetAck<ClientSaveAck>();
}
