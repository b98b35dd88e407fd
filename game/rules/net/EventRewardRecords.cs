using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Rules.Net;

/// <summary>What every event reward asks: which event.</summary>
public class EventRewardReq : ReqParam
{
    public int _eventIdx;
}

/// <summary>
/// What every event reward answers: the rewards granted (shown only; they arrive in the mailbox)
/// and the event's new player record as JSON text.
/// </summary>
public abstract class EventRewardAck : AckParam
{
    public List<ItemReward> _rewardList = new();
    public string? _strEventUserData;

    /// <summary>The player record of the event's kind, read from its text; none when absent or unreadable.</summary>
    [JsonIgnore]
    public EventUserData? _eventUserData => ParseUserData(UserDataType);

    /// <summary>The kind of player record the event keeps.</summary>
    [JsonIgnore]
    protected abstract Type UserDataType { get; }

    private EventUserData? ParseUserData(Type type)
    {
        if (string.IsNullOrEmpty(_strEventUserData)) return null;
        try { return RecordJson.Deserialize(_strEventUserData, type) as EventUserData; }
        catch (JsonException e)
        {
            Log.Error($"{GetType().Name}: the event record is not a {type.Name}: {e.Message}");
            return null;
        }
    }
}
