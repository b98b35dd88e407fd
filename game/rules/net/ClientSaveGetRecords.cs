namespace Game.Rules.Net;

/// <summary>The read-back of the client saves the server keeps.</summary>
public class ClientSaveGetReq : ReqParam
{
    public List<int> _types = new();
}

public class ClientSaveGetAck : AckParam
{
    public List<ClientSave> _clientSaves = new();
}
