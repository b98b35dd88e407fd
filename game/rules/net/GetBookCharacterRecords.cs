namespace Game.Rules.Net;

/// <summary>The fetch of the heroes whose hero-book reward was taken.</summary>
public class GetBookCharacterReq : ReqParam
{
}

public class GetBookCharacterAck : AckParam
{
    public List<int> _list = new();
}
