namespace Game.Rules.Net;

/// <summary>A developer's widening of both inventories to their most.</summary>
public class TestInvenMaxReq : ReqParam
{
}

public class TestInvenMaxAck : AckParam
{
}
