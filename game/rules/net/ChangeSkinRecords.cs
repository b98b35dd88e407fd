namespace Game.Rules.Net;

/// <summary>Puts an owned skin on a hero; skin 0 takes the worn one off.</summary>
public class ChangeSkinReq : ReqParam
{
    public long _charIdx;
    public int _skinId;
}

/// <summary>The hero after the change. The answer is bare.</summary>
public class ChangeSkinAck : AckParam
{
    public Character? _char;
}
