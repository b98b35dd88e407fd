namespace Game.Client.Net.Calls;

/// <summary>Fetches the owned skins; an answer without the list keeps the skins held.</summary>
public sealed class WWWGetSkinList : WWWCall<GetSkinListReq, GetSkinListAck>
{
    protected override void Apply(GetSkinListAck ack)
    {
        if (ack.skins != null) Global.Instance._skinManager.SetSkin(ack.skins);
    }
}
