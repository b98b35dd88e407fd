namespace Game.Rules.Net;

/// <summary>A developer's removal of every hero.</summary>
public class TestResetCharReq : ReqParam
{
}

public class TestResetCharAck : AckParam
{
}
