namespace Game.Rules.Net;

/// <summary>A developer's reset of the achievements.</summary>
public class TestAchievementReq : ReqParam
{
}

public class TestAchievementAck : AckParam
{
}
