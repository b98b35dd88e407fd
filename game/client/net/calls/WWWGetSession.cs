namespace Game.Client.Net.Calls;

/// <summary>Opens the session: a GET with no body whose framed answer leads to the connect call.</summary>
public sealed class WWWGetSession : WWWData
{
    public override void init()
    {
        _isPost = false;
        _path = "getSession/get";
    }

    public override object? Ack()
    {
        var ack = GetAck<GetSesionParamAck>();
        WebConnector.Instance.Connect();
        return ack;
    }
}
