using System.Globalization;
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// For each interface language, the time zone in which server times are shown, and the languages
/// for which interstitial ads are not shown.
/// </summary>
public sealed class DesignStandardTime : DesignTable<SupportLanguage.Language, DesignStandardTime.Data>
{
    public const int TimeFormatText = 57519;
    public const int RangeFormatText = 57520;

    // Asked for when a time is first shown, not when the table loads.
    private static CultureInfo EnUs => CultureInfo.GetCultureInfo("en-US");

    public sealed class Data : TableRow
    {
        public int _id;
        public SupportLanguage.Language _language;
        public string _strUTCVariables = "";
        public bool _interstitialFilter;
        public int _addMinutes;

        /// <summary>The offset text inside the "(UTC...)" suffix: empty for no offset.</summary>
        private string Suffix => string.Format(CultureInfo.InvariantCulture, "(UTC{0})", _addMinutes != 0 ? _strUTCVariables : "");

        private DateTime Local(DateTime gameTime) => gameTime.AddHours(-9).AddMinutes(_addMinutes);

        /// <summary>A game-clock time shown in this language's zone.</summary>
        public string GetTime(DateTime gameTime, bool showOffset) =>
            string.Format(CultureInfo.InvariantCulture, "{0} {1}", FormatTime(Set, Local(gameTime)), showOffset ? Suffix : "");

        /// <summary>A game-clock time range shown in this language's zone.</summary>
        public string GetTime(DateTime start, DateTime end, bool showOffset) =>
            TableSet.FormatText(Set.String(RangeFormatText), FormatTime(Set, Local(start)), FormatTime(Set, Local(end)), showOffset ? Suffix : "");
    }

    private static string FormatTime(TableSet set, DateTime local)
    {
        var format = set.String(TimeFormatText);
        try
        {
            return local.ToString(format, EnUs);
        }
        catch (FormatException)
        {
            Log.Error($"DesignStandardTime: the time format '{format}' does not parse");
            return local.ToString("yyyy-MM-dd HH:mm", EnUs);
        }
    }

    private readonly List<SupportLanguage.Language> _interstitialFilters = new();

    /// <summary>The languages with no interstitial ads, each once, in file order.</summary>
    public IReadOnlyList<SupportLanguage.Language> InterstitialFilters => _interstitialFilters;

    protected override string KeyColumn => "language";

    protected override SupportLanguage.Language KeyOf(Data row) => row._language;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _language = EnumName<SupportLanguage.Language>(row, "language"),
        _strUTCVariables = Text(row, "utc"),
        _interstitialFilter = Bool(row, "interstitialFilter"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _interstitialFilters.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _interstitialFilters.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            Log.Detail($"DesignStandardTime.CalcData {row._id} - 1");
            if (IsIndexed(row))
            {
                try
                {
                    row._addMinutes = OffsetMinutes(row._strUTCVariables, row._id);
                }
                catch (TableDataException e)
                {
                    throw e.At(TableName, i + 1, null);
                }
            }
            if (row._interstitialFilter && !_interstitialFilters.Contains(row._language))
            {
                _interstitialFilters.Add(row._language);
                Log.Detail($"DesignStandardTime.CalcData {row._id} - 2");
            }
        }
    }

    /// <summary>"0", or a sign and hours with optional ":" and minutes, as minutes east of UTC.</summary>
    public static int OffsetMinutes(string utc, int id)
    {
        var t = utc.Trim();
        if (t == "0") return 0;
        if (t.Length <= 1) throw new TableDataException("utc", $"_strUTCVariables.Length <= 1 ( id:{id} )");
        var body = t[1..];
        var colon = body.IndexOf(':');
        int minutes;
        if (colon < 0)
            minutes = Number(body, id) * 60;
        else
            minutes = Number(body[..colon], id) * 60 + Number(body[(colon + 1)..], id);
        return t.Contains('-') ? -minutes : minutes;
    }

    private static int Number(string text, int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v)
            ? v : throw new TableDataException("utc", $"'{text}' is not a number of hours or minutes ( id:{id} )");

    /// <summary>The row of a language, or null.</summary>
    public Data? GetData(int language) => GetData((SupportLanguage.Language)language);

    public string GetStandardTime(SupportLanguage.Language language, DateTime time, bool showOffset) =>
        GetData(language)?.GetTime(time, showOffset) ?? "";

    public string GetStandardTime(SupportLanguage.Language language, DateTime start, DateTime end, bool showOffset) =>
        GetData(language)?.GetTime(start, end, showOffset) ?? "";
}
