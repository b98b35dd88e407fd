namespace Game.Rules.Net;

/// <summary>Platform of the client; the game always sends aos.</summary>
public enum ePlatform
{
    none = 0,
    aos = 1,
    ios = 2,
    ios_sandbox = 3,
    one_store = 4,
    one_store_developer = 5,
    size = 6,
}

/// <summary>What every request and answer carries: a time stamp and the account record.</summary>
public class WWWParam
{
    public DateTime _time;
    public CUser _User = new();
}

/// <summary>The header of every request record.</summary>
public class ReqParam : WWWParam
{
    public palmora.Version _version = new();
    public ePlatform _ePlatForm = ePlatform.aos;
    public int _nLangType;
    public string? _clientUDID;
    public List<EventBuffGroup> _activeBuffGroup = new();
}

/// <summary>The header of every answer record.</summary>
public class AckParam : WWWParam
{
    public WWWResult.STATE _result;
    public string? _resultValue;
    public BlockInfo _blockInfo = new();
    public palmora.Server _server = new();
    public List<long> _WWWAddMonitHistoryValue = new();
}

/// <summary>Why an account or client is blocked; read with result 7.</summary>
public class BlockInfo
{
    public enum eType
    {
        NONE = 0,
        SERVER_MAINTERNANCE = 1,
        INVALID_CLIENT_FOCED_VERSION = 2,
        INVALID_XML_VERSION = 3,
        INVALID_CLIENT_MAJOR_VERSION = 4,
        INVALID_CLIENT_MIDDLE_VERSION = 5,
        INVALID_CLIENT_MINOR_VERSION = 6,
        USER_BLOCK = 7,
        USER_KICK = 8,
        SIZE = 9,
    }

    public eType _type;
    public string? _reason;
    public DateTime _dueDate;
}

/// <summary>Request header of a stage result.</summary>
public class BattleReqParam : ReqParam
{
    public long _battlePoint;
}

/// <summary>Answer header of a stage result: what the battle gave.</summary>
public class BattleAckParam : AckParam
{
    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();
    public long _getExp;
    public List<ItemReward> _rewardList = new();
    public List<ItemReward> _specificRewardList = new();
    public long _getEventBuffExp;
    public List<ItemReward> _getEventBuffRewardList = new();
    public List<ItemReward> _getEventBuffSpecificRewardList = new();
}
