namespace Game.Rules.Net;

/// <summary>The fetch of the timed settings the operator keeps on the server.</summary>
public class GetDBGameConfigReq : ReqParam
{
}

public class GetDBGameConfigAck : AckParam
{
    public List<DBGameConfig.Data> _list = new();
}
