namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the running gacha offers in place of the held ones; asked with the list popup open, it
/// shows the popup again with the new list.
/// </summary>
public sealed class WWWGetGachaList : WWWData
{
    public override object? Ack()
    {
        var req = GetReq<GetGachaListReq>();
        var ack = GetAck<GetGachaListAck>();
        GachaManager.Instance.ClearGachaGroupList();
        GachaManager.Instance.SetGachaGroupList(ack._list);
        if (req._isPoupOpen)
        {
            PopupManager.Instance.Close<PopupShopGatchaList>(PopupManager.PopupAnimation.None);
            PopupManager.Instance.Show<PopupShopGatchaList>()?.InitPopup();
        }
        return ack;
    }
}
