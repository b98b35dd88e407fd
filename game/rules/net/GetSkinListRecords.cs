namespace Game.Rules.Net;

/// <summary>The fetch of the skins the player owns. The answer is bare: a missing list keeps the skins held.</summary>
public class GetSkinListReq : ReqParam
{
}

public class GetSkinListAck : AckParam
{
    public List<Skin>? skins;
}
