/*
 * Turns an XML file of service settings into typed rows held in memory. Default calls Load on
 * first use and keeps the result; Load walks the root's child elements in order and picks the row
 * type by element name. Int and Date parse the attributes and throw InvalidDataException naming
 * the row, so one bad row refuses the whole file.
 */
using System.Globalization;
using System.Xml;

namespace Server.Calls;

/// <summary>
/// What only the server holds for its service calls ("content/Server/Service.xml"): advert rewards
/// per kind with the game settings of their cool-down and daily count, the connect reward's
/// schedule, and the notices of the ticker with their windows. A file that does not read is
/// reported with its row and refused.
/// </summary>
public sealed class ServiceData
{
    public sealed record AdsRow(PlayAdsReq.AdsRewardType Kind, int ItemId, long Count, string CoolTimeSetting, string DailyCountSetting);

    public sealed record ConnectRewardRow(IReadOnlyList<int> Hours, int ItemId, long Count, int MailBoxId, short RemainHour);

    public sealed record NoticeRow(int Idx, DateTime Start, DateTime End, string Msg);

    public Dictionary<PlayAdsReq.AdsRewardType, AdsRow> Ads { get; } = new();
    /// <summary>
    /// Null when the file has no such row; a later row replaces an earlier one, as with Ads of the
    /// same kind, whereas notices accumulate.
    /// </summary>
    public ConnectRewardRow? ConnectReward { get; private set; }
    public List<NoticeRow> Notices { get; } = new();

    public static string DefaultFile => Path.Combine(AppContext.BaseDirectory, "content", "Server", "Service.xml");

    /// <summary>
    /// Set only after Load returns, so a failed load is tried again on the next use.
    /// </summary>
    private static ServiceData? _default;

    /// <summary>The data beside the server's assembly, read once.</summary>
    public static ServiceData Default => _default ??= Load(DefaultFile);

    public static ServiceData Load(string file)
    {
        var doc = new XmlDocument();
        try { doc.Load(file); }
        catch (Exception e) when (e is IOException or XmlException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"server data '{file}' cannot be read: {e.Message}", e);
        }
        var data = new ServiceData();
        // Counts elements only, from 1; XML comments between rows do not shift the number
        // reported.
        var n = 0;
        foreach (XmlElement row in doc.DocumentElement!.ChildNodes.OfType<XmlElement>())
        {
            n++;
            var where = $"{file}: row {n} <{row.Name}>";
            switch (row.Name)
            {
                case "Ads":
                    var kind = (PlayAdsReq.AdsRewardType)Int(row, "kind", where);
                    data.Ads[kind] = new AdsRow(kind, Int(row, "itemId", where, 0), Int(row, "count", where, 0),
                        row.GetAttribute("coolTimeSetting"), row.GetAttribute("dailyCountSetting"));
                    break;
                case "ConnectReward":
                    // Sorted ascending with duplicates kept: "18,6" gives 6, 18. An absent
                    // attribute gives an empty list, and "24" throws.
                    var hours = row.GetAttribute("hours").Split(',', StringSplitOptions.RemoveEmptyEntries)
                        .Select(h => int.TryParse(h, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and < 24
                            ? v : throw new InvalidDataException($"{where}: hour '{h}' is not 0 to 23")).Order().ToList();
                    data.ConnectReward = new ConnectRewardRow(hours, Int(row, "itemId", where), Int(row, "count", where),
                        Int(row, "mailBoxId", where, 0), (short)Int(row, "remainHour", where, 0));
                    break;
                case "Notice":
                    data.Notices.Add(new NoticeRow(Int(row, "idx", where), Date(row, "start", where), Date(row, "end", where), row.GetAttribute("msg")));
                    break;
                default:
                    throw new InvalidDataException($"{where}: unknown row");
            }
        }
        return data;
    }

    /// <summary>
    /// GetAttribute returns an empty string for an absent attribute, so absent and empty both take
    /// the fallback, or throw without one. Text such as "abc" throws even when a fallback is given.
    /// </summary>
    private static int Int(XmlElement row, string name, string where, int? fallback = null)
    {
        var text = row.GetAttribute(name);
        if (text.Length == 0 && fallback is { } f) return f;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new InvalidDataException($"{where}: {name} '{text}' is not a whole number");
    }

    /// <summary>
    /// SpecifyKind only labels the time as UTC and shifts nothing: "09:00" in the file means 09:00
    /// UTC. There is no fallback, so a notice needs both dates.
    /// </summary>
    private static DateTime Date(XmlElement row, string name, string where)
    {
        var text = row.GetAttribute(name);
        return DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : throw new InvalidDataException($"{where}: {name} '{text}' is not yyyy-MM-dd HH:mm");
    }
}
