namespace Game.Rules.Net;

/// <summary>The fetch of the running events with their rows and the player's records.</summary>
public class GetEventListReq : ReqParam
{
}

/// <summary>The events travel as the JSON text of one <see cref="ConvertJsonData"/>. The answer is bare.</summary>
public class GetEventListAck : AckParam
{
    /// <summary>Every kind of event with its data rows and the player's records, list by list.</summary>
    public class ConvertJsonData
    {
        public List<EventBanner> _listEventBanner = new();
        public List<EventBanner.Data> _listEventBannerData = new();
        public List<EventLogin> _listEventLogin = new();
        public List<EventLogin.Data> _listEventLoginData = new();
        public List<EventLoginUserData> _listEventLoginUserData = new();
        public List<EventTeamLevel> _listEventTeamLevel = new();
        public List<EventTeamLevel.Data> _listEventTeamLevelData = new();
        public List<EventTeamLevelUserData> _listEventTeameLevelUpUserData = new();
        public List<EventAccess> _listEventAccess = new();
        public List<EventAccess.Data> _listEventAccessData = new();
        public List<EventAccessUserData> _listEventAccessUserData = new();
        public List<EventRandomBox> _listEventRandomBox = new();
        public List<EventRandomBox.Data> _listEventRandomBoxData = new();
        public List<EventRandomBoxUserData> _listEventRandomBoxUserData = new();
    }

    public string? _strList;
}
