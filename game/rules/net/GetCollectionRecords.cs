namespace Game.Rules.Net;

/// <summary>The fetch of the collections whose reward was taken. The answer is bare.</summary>
public class GetCollectionReq : ReqParam
{
}

public class GetCollectionAck : AckParam
{
    public List<int>? _collectionList;
}
