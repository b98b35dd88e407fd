namespace Game.Rules.Net;

/// <summary>Opens a battle on the server's clock, so that a result reported later can be checked against it.</summary>
public class BattleStartReq : ReqParam
{
}

public class BattleStartAck : AckParam
{
}
