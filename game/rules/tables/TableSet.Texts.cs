using System.Globalization;

namespace Game.Rules.Tables;

public sealed partial class TableSet
{
    /// <summary>A text with its arguments filled in (invariant culture); a text whose braces do not parse is shown as it is.</summary>
    public static string FormatText(string text, params object?[] args) => FormatText(CultureInfo.InvariantCulture, text, args);

    /// <summary>A text with its arguments filled in, numbers written the way <paramref name="culture"/> writes them.</summary>
    public static string FormatText(IFormatProvider culture, string text, params object?[] args)
    {
        try
        {
            return string.Format(culture, text, args);
        }
        catch (FormatException)
        {
            Log.Error($"TableSet.FormatText: cannot fill '{text}'");
            return text;
        }
    }

    /// <summary>The warning before heroes are used up as material.</summary>
    public const int MaterialAlertTextId = 51006;

    /// <summary>Text 51006 when the hero is enchanted (enchant level 1 or more), else the empty text.</summary>
    public string MaterialAlertMsg(Character hero) => MaterialAlertMsg([hero]);

    /// <summary>Text 51006 when any of the heroes is enchanted (enchant level 1 or more), else the empty text.</summary>
    public string MaterialAlertMsg(IEnumerable<Character> heroes) =>
        heroes.Any(h => h != null && h._enchantLevel >= 1) ? String(MaterialAlertTextId) : "";

    /// <summary>The goal text of a criteria record.</summary>
    public string GetCriteriaDesc(CriteriaData criteria)
    {
        var row = Get<DesignCriteria>()?.GetData(criteria._type);
        return row == null ? "" : GetCriteriaDesc(row, criteria._value, criteria._condition1, criteria._condition2);
    }

    /// <summary>The goal text of a criteria row with its value and conditions.</summary>
    public static string GetCriteriaDesc(DesignCriteria.Data row, long value, int condition1, int condition2)
    {
        var text = row._replaceDescription;
        switch (row._needArg.Count)
        {
            case 0:
                return text;
            case 1:
                return FormatText(text, row.ToStringArg(0, condition1));
            case 2:
                switch ((DesignCriteria.Data.TYPE)row._id)
                {
                    case DesignCriteria.Data.TYPE.Character_LevelUp_Target:
                    case DesignCriteria.Data.TYPE.Character_Enchant_Target:
                    case DesignCriteria.Data.TYPE.Battle_Summon_Target:
                        return FormatText(text, value, row.ToStringArg("{character}", condition1));
                    case DesignCriteria.Data.TYPE.Gacha_Buy_Target:
                        return FormatText(text, value, row.ToStringArg("{gacha}", condition1));
                    default:
                        return FormatText(text, row.ToStringArg(0, condition1), row.ToStringArg(1, condition2));
                }
            default:
                return "";
        }
    }

    /// <summary>The description of one bonus row: its amount (without sign) and, where the kind names one, its target.</summary>
    public string GetContentsFunctionDesc(ContentsFunctionData bonus)
    {
        var kind = Get<DesignContentsFunction>()?.GetData(bonus._designId);
        if (kind == null) return "";
        var amount = Math.Abs(bonus._value);
        var format = String(kind._description);
        var table = DesignContentsFunction.TargetTable(kind._functionTargetType);
        return table == null ? FormatText(format, amount) : FormatText(format, amount, NameText(table, bonus._condition));
    }

    /// <summary>The descriptions of bonus rows in list order, one per line.</summary>
    public string GetContentsFunctionDesc(IEnumerable<ContentsFunctionData> bonuses) =>
        string.Join("\n", bonuses.Select(GetContentsFunctionDesc));

    /// <summary>The kinds of time texts: a remaining time, a reset, a refresh (in words), or a clock text.</summary>
    public enum SpanTextType
    {
        None = 0,
        Remain = 1,
        Reset = 2,
        Refresh = 3,
        currentTime = 4,
        InstantShopTime = 5,
        Size = 6,
    }

    /// <summary>The text ids of whole days of the worded kinds; hours, minutes and "under a minute" follow it.</summary>
    public static int SpanTextDaysId(SpanTextType type) => type switch
    {
        SpanTextType.Remain => 55712,
        SpanTextType.Reset => 57508,
        SpanTextType.Refresh => 55630,
        _ => 0,
    };

    /// <summary>
    /// The text of a time span: for the worded kinds whole days, hours or minutes (each when more
    /// than one of that unit), "under a minute" above one second, and nothing beyond 90 days or at
    /// one second or less; for the other kinds a clock text "hh:mm:ss" that never goes below zero.
    /// </summary>
    public string SpanText(SpanTextType type, TimeSpan span)
    {
        var days = SpanTextDaysId(type);
        if (days == 0)
        {
            var hours = Math.Max(0, (long)span.TotalHours);
            return FormatText("{0:00}:{1:00}:{2:00}", hours, Math.Max(0, span.Minutes), Math.Max(0, span.Seconds));
        }
        if (span.TotalDays > 90) return "";
        if (span.TotalDays > 1) return FormatText(String(days), (long)span.TotalDays);
        if (span.TotalHours > 1) return FormatText(String(days + 1), (long)span.TotalHours);
        if (span.TotalMinutes > 1) return FormatText(String(days + 2), (long)span.TotalMinutes);
        if (span.TotalSeconds > 1) return String(days + 3);
        return "";
    }
}
