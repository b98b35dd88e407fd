/*
 * Carries a list of client saves; the answer adds no fields.
 */
namespace Game.Rules.Net;

public class ClientSaveReq : ReqParam
{
    public List<ClientSave> _clientSaves = new();
}

public class ClientSaveAck : AckParam
{
}
