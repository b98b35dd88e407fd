namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the running gacha offers in place of the stored ones. In the login batch it runs before
/// the free offers, which are added to this list, and before the records.
/// </summary>
public sealed class WWWGetGachaList : WWWCall<GetGachaListReq, GetGachaListAck>
{
    protected override void Apply(GetGachaListAck ack)
    {
        GachaManager.Instance.ClearGachaGroupList();
        GachaManager.Instance.SetGachaGroupList(ack._list);
        // The gacha list popup, which a refetch with _isPoupOpen reopens, is not on screen yet.
    }
}
