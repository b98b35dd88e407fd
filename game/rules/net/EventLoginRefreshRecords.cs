using System.Text.Json;

namespace Game.Rules.Net;

/// <summary>A fresh read of the login events' player records.</summary>
public class EventLoginRefreshReq : ReqParam
{
}

public class EventLoginRefreshAck : AckParam
{
    public class ConvertJsonData
    {
        public List<EventLoginUserData> _userData = new();
    }

    public List<ItemReward> _rewardList = new();
    public string? _userDataList;

    /// <summary>The records of <see cref="_userDataList"/>; none when absent or unreadable.</summary>
    public ConvertJsonData? ParseUserDataList()
    {
        if (string.IsNullOrEmpty(_userDataList)) return null;
        try { return RecordJson.Deserialize<ConvertJsonData>(_userDataList); }
        catch (JsonException e)
        {
            Log.Error($"EventLoginRefreshAck: the login records are unreadable: {e.Message}");
            return null;
        }
    }
}
