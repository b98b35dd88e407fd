namespace Game.Rules.Net;

/// <summary>The fetch of the running event-buff groups, as the JSON text of a list. The answer is bare.</summary>
public class GetEventBuffReq : ReqParam
{
}

public class GetEventBuffAck : AckParam
{
    public string? _strBuffGroupList;
}
