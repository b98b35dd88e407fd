namespace Game.Rules.Net;

/// <summary>A developer's removal of every item and currency.</summary>
public class TestResetItemReq : ReqParam
{
}

public class TestResetItemAck : AckParam
{
}
