namespace Game.Rules.Net;

/// <summary>A developer's removal of client saves (the tutorials' marks) by type.</summary>
public class TestTutorialReq : ReqParam
{
    public List<int> _tutorial = new();
}

public class TestTutorialAck : AckParam
{
}
