namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the running gacha offers in place of the stored ones. In the login batch it runs before
/// the free offers, which are added to this list, and before the records; asked with the list popup
/// open, it shows the popup again with the new list.
/// </summary>
public sealed class WWWGetGachaList : WWWCall<GetGachaListReq, GetGachaListAck>
{
    protected override void Apply(GetGachaListAck ack)
    {
        GachaManager.Instance.ClearGachaGroupList();
        GachaManager.Instance.SetGachaGroupList(ack._list);
        if (Request._isPoupOpen)
        {
            PopupManager.Instance.Close<PopupShopGatchaList>(PopupManager.PopupAnimation.None);
            PopupManager.Instance.Show<PopupShopGatchaList>()?.InitPopup();
        }
    }
}
