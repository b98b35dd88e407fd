namespace Game.Client.Net.Calls;

/// <summary>
/// Fetches the running events with their rows and the player's records (a JSON text inside the
/// answer). Only a plain success whose text reads replaces the events; otherwise they stay.
/// </summary>
public sealed class WWWGetEventList : WWWCall<GetEventListReq, GetEventListAck>
{
    protected override void Apply(GetEventListAck ack)
    {
        if (ack._result != STATE.STATE_SUCCESS) return;
        var data = ParseEmbedded<GetEventListAck.ConvertJsonData>(ack._strList, nameof(ack._strList));
        if (data == null) return;
        // A banner picture named by a path on the game server is fetched from the server this client talks to.
        foreach (var banner in data._listEventBanner)
            if (banner._imgUrl.Length > 0 && !banner._imgUrl.Contains("://", StringComparison.Ordinal))
                banner._imgUrl = WebConnector.getConnectURL(null, banner._imgUrl);
        var events = Global.Instance._eventManager;
        events.ClearEventList();
        events.SetEventList(data._listEventBanner, data._listEventBannerData);
        events.SetEventList(data._listEventLogin, data._listEventLoginData, data._listEventLoginUserData);
        events.SetEventList(data._listEventTeamLevel, data._listEventTeamLevelData, data._listEventTeameLevelUpUserData);
        events.SetEventList(data._listEventAccess, data._listEventAccessData, data._listEventAccessUserData);
        events.SetEventList(data._listEventRandomBox, data._listEventRandomBoxData, data._listEventRandomBoxUserData);
    }
}
