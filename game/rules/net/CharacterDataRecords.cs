namespace Game.Rules.Net;

/// <summary>A query of one hero's data; nothing in the game sends it.</summary>
public class CharacterDataReq : ReqParam
{
    public int _id;
}

public class CharacterDataAck : AckParam
{
}
