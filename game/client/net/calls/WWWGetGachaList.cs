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
        OnServer(ack._list);
        GachaManager.Instance.ClearGachaGroupList();
        GachaManager.Instance.SetGachaGroupList(ack._list);
        if (Request._isPoupOpen)
        {
            PopupManager.Instance.Close<PopupShopGatchaList>(PopupManager.PopupAnimation.None);
            PopupManager.Instance.Show<PopupShopGatchaList>()?.InitPopup();
        }
    }

    /// <summary>Banner pictures named by a path on the game server are fetched from the server this client talks to.</summary>
    internal static void OnServer(List<GachaGroup> offers)
    {
        static void Resolve(List<string> urls)
        {
            for (var i = 0; i < urls.Count; i++)
                if (urls[i].Length > 0 && !urls[i].Contains("://", StringComparison.Ordinal)) urls[i] = WebConnector.getConnectURL(null, urls[i]);
        }
        foreach (var offer in offers)
        {
            Resolve(offer._buttonUrl);
            Resolve(offer._bannerUrl);
        }
    }
}
