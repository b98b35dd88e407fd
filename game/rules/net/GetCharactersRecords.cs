namespace Game.Rules.Net;

/// <summary>The fetch of every hero the player owns.</summary>
public class GetCharactersReq : ReqParam
{
}

public class GetCharactersAck : AckParam
{
    public List<Character> _chars = new();
}
