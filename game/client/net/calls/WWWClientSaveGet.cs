namespace Game.Client.Net.Calls;

/// <summary>Reads back the client saves the server keeps; they replace the local ones.</summary>
public sealed class WWWClientSaveGet : WWWCall<ClientSaveGetReq, ClientSaveGetAck>
{
    protected override void Apply(ClientSaveGetAck ack)
    {
        Global.Instance._gameData.SetClientSave(ack._clientSaves, true);
    }
}
