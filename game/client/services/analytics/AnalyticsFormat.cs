using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Platform.Analytics;

namespace Game.Client.Services.Analytics;

/// <summary>
/// One game event of the cloud analytics: its name, the device and player blocks and five free
/// values, sent as 13 parameters in a fixed order. Made by <see cref="GetFormat"/>, which refuses
/// the kinds the environment's skip list names and every staff account.
/// </summary>
public sealed class AnalyticsFormat
{
    public const string SkipListSetting = "ANALYTICS_SKIP_LIST";

    public enum eType
    {
        None = 0, login = 1, login_new = 2, shopIAP = 3, shop = 4, shop_item = 5, battle = 6, gacha = 7,
        missionReward = 8, AchievementReward = 9, eventListReward = 10, schedule = 11, schedule_1 = 12, schedule_2 = 13, Size = 14,
    }

    public enum ePlatform { none = 0, aos = 1 }

    public sealed class DefaultInformation
    {
        public long Count;
        public string EventTime = "0";
        public string Language = "0";
        public string Store = "0";
        public string UDID = "0";
    }

    public sealed class GameInformation
    {
        public int UserId;
        public string CreateTime = "0";
        public int level;
    }

    public string Category = "0";
    public DefaultInformation default_Info = new();
    public GameInformation game_Info = new();
    public string val1 = "0";
    public string val2 = "0";
    public string val3 = "0";
    public string val4 = "0";
    public string val5 = "0";

    public static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-US");

    /// <summary>A filled record of the kind, or null when it must not be sent.</summary>
    public static AnalyticsFormat? GetFormat(eType logType, long actionCount)
    {
        var skip = Config.GetEnvironmentConfig(SkipListSetting);
        if (skip.Length > 0)
        {
            var number = ((int)logType).ToString(CultureInfo.InvariantCulture);
            if (skip.Split(',', StringSplitOptions.RemoveEmptyEntries).Contains(number)) return null;
        }
        if (AnalyticsIntegration.IsStaff) return null;
        var user = Global.Instance._User;
        return new AnalyticsFormat
        {
            Category = logType.ToString(),
            default_Info = new DefaultInformation
            {
                Count = Math.Max(1, actionCount),
                EventTime = Util.GetCurrentTime().ToString("yyyy-MM-dd", DateCulture),
                Language = Option.GetLanguage().ToString(),
                Store = ePlatform.aos.ToString(),
                UDID = DeviceInfo.DeviceId,
            },
            game_Info = new GameInformation
            {
                UserId = user._id,
                CreateTime = user._createTime.ToString("yyyy-MM-dd HH:mm:ss", DateCulture),
                level = user.GetTeamLevel()?._teamLevel ?? 0,
            },
        };
    }

    /// <summary>The 13 parameters, in their fixed order.</summary>
    public AnalyticsParam[] GetParam() =>
    [
        AnalyticsParam.Of("Count", default_Info.Count),
        AnalyticsParam.Of("EventTime", default_Info.EventTime),
        AnalyticsParam.Of("Language", default_Info.Language),
        AnalyticsParam.Of("Store", default_Info.Store),
        AnalyticsParam.Of("UDID", default_Info.UDID),
        AnalyticsParam.Of("UserId", game_Info.UserId),
        AnalyticsParam.Of("CreateTime", game_Info.CreateTime),
        AnalyticsParam.Of("level", game_Info.level),
        AnalyticsParam.Of("Val1", Clean(val1)),
        AnalyticsParam.Of("Val2", Clean(val2)),
        AnalyticsParam.Of("Val3", Clean(val3)),
        AnalyticsParam.Of("Val4", Clean(val4)),
        AnalyticsParam.Of("Val5", Clean(val5)),
    ];

    /// <summary>Backslashes go; tab, line feed, form feed and carriage return become t, n, f and r.</summary>
    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        var b = new StringBuilder(value.Length);
        foreach (var c in value)
        {
            switch (c)
            {
                case '\\': break;
                case '\t': b.Append('t'); break;
                case '\n': b.Append('n'); break;
                case '\f': b.Append('f'); break;
                case '\r': b.Append('r'); break;
                default: b.Append(c); break;
            }
        }
        return b.ToString();
    }

    /// <summary>Sends the record to the cloud analytics, the only service of game events.</summary>
    public void Send() => AnalyticsIntegration.Instance.cloudAnalytics?.LogEvent(Category, GetParam());
}
