namespace Game.Client.Net.Calls;

/// <summary>Reads back the client saves the server keeps; they replace the local ones.</summary>
public sealed class WWWClientSaveGet : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<ClientSaveGetAck>();
        Global.Instance._gameData.SetClientSave(ack._clientSaves, true);
        return ack;
    }
}
