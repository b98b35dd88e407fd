using System.Text.Json;

namespace Server.Data;

/// <summary>A hero a new account starts with.</summary>
public sealed class StarterHero
{
    public int _designId;
    public int _grade = 1;
    public int _level = 1;
}

/// <summary>What a new guest owns before the first call: given inside the connect that creates it.</summary>
public sealed class StarterState
{
    public List<ItemReward> _currencies = new();
    public List<ItemReward> _items = new();
    /// <summary>The heroes; the first nine stand in party slot 0 in this order.</summary>
    public List<StarterHero> _heroes = new();
    public int _towerLevel = 1;
    public List<TowerSkill> _towerSkills = new();
    /// <summary>Mission boards the account is given, with one progress row per entry of each.</summary>
    public List<int> _missions = new();
    public List<int> _specialMissions = new();
}

/// <summary>The gacha offers the server runs: the paid ones and the free ones, each with its pool.</summary>
public sealed class GachaOffers
{
    public List<GachaGroup> _list = new();
    public List<GachaGroup> _freeList = new();
}

/// <summary>A reward the server mails once per game day to a player who connects.</summary>
public sealed class ConnectReward
{
    public int _itemId;
    public long _count;
    public int _mailId;
}

/// <summary>The reward of a rewarded-advert kind, with the game settings of its cool-down (seconds) and daily count.</summary>
public sealed class AdsReward
{
    public PlayAdsReq.AdsRewardType _adsRewardType;
    public int _itemId;
    public long _count;
    public string _coolTimeSetting = "";
    public string _dailyCountSetting = "";
}

/// <summary>
/// The data only the server holds (content/Server/): starter state, gacha offers, events with
/// their windows, notices, connect rewards and the operator's timed settings. Read once at the
/// server's start; a missing or broken file stops the start with an error naming the file.
/// </summary>
public sealed class ServerData
{
    /// <summary>A notice with its message in further languages, by language name ("Korean"); the others read <c>_msg</c>.</summary>
    public sealed class LocalNotice : NoticeInfo
    {
        public Dictionary<string, string> _msgByLanguage = new();

        /// <summary>The notice as the client gets it, in the language a request names.</summary>
        public NoticeInfo For(int language) => new()
        {
            _idx = _idx,
            _strStartTime = _strStartTime,
            _strEndTime = _strEndTime,
            _msg = _msgByLanguage.TryGetValue(((SupportLanguage.Language)language).ToString(), out var m) && m.Length > 0 ? m : _msg,
        };
    }

    public const string FolderName = "Server";

    public StarterState Starter { get; private init; } = new();
    public GachaOffers Gacha { get; private init; } = new();
    public GetEventListAck.ConvertJsonData Events { get; private init; } = new();
    public List<LocalNotice> Notices { get; private init; } = new();
    public List<ConnectReward> ConnectRewards { get; private init; } = new();
    public List<DBGameConfig.Data> GameConfig { get; private init; } = new();
    public List<AdsReward> Ads { get; private init; } = new();
    public List<NoticeBoardEntry> NoticeBoard { get; private init; } = new();

    /// <summary>The files this holds, by name, in the order they are read.</summary>
    public static readonly IReadOnlyList<string> Files =
        ["Starter.json", "Gacha.json", "Events.json", "Notices.json", "ConnectRewards.json", "GameConfig.json", "Ads.json", "NoticeBoard.json"];

    public static ServerData Load(string folder) => new()
    {
        Starter = Read<StarterState>(folder, "Starter.json"),
        Gacha = Read<GachaOffers>(folder, "Gacha.json"),
        Events = Read<GetEventListAck.ConvertJsonData>(folder, "Events.json"),
        Notices = Read<List<LocalNotice>>(folder, "Notices.json"),
        ConnectRewards = Read<List<ConnectReward>>(folder, "ConnectRewards.json"),
        GameConfig = Read<List<DBGameConfig.Data>>(folder, "GameConfig.json"),
        Ads = Read<List<AdsReward>>(folder, "Ads.json"),
        NoticeBoard = Read<List<NoticeBoardEntry>>(folder, "NoticeBoard.json"),
    };

    private static T Read<T>(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) throw new InvalidDataException($"server data '{path}' is missing");
        try
        {
            return RecordJson.Deserialize<T>(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"server data '{path}' is broken: {e.Message}", e);
        }
    }
}
