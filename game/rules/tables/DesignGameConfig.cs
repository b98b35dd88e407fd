using System.Globalization;
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>Named settings shipped with the main tables: prices, timers, thresholds, links, unlock stages.</summary>
public sealed class DesignGameConfig : DesignTable<string, DesignGameConfig.Data>
{
    public sealed class Data : TableRow
    {
        public string _id = "";
        public string _value = "";
    }

    public const string StageAutoRewardPriceKey = "autoreward_rewardMaxPrice";
    public const string AccessRewardPriceKey = "accessreward_Price";
    public const string StageJumpStageKey = "stageJump_stage";
    public const string StageJumpPriceKey = "stageJump_price";

    private readonly List<long> _stageAutoRewardPrice = new();
    private readonly List<long> _accessRewardPrice = new();
    private readonly List<int> _stageJumpStage = new();
    private readonly List<long> _stageJumpPrice = new();

    protected override string KeyColumn => "configName";

    protected override string KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Text(row, "configName"),
        _value = Text(row, "configValue"),
    };

    public override void ClearData()
    {
        base.ClearData();
        _stageAutoRewardPrice.Clear();
        _accessRewardPrice.Clear();
        _stageJumpStage.Clear();
        _stageJumpPrice.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _stageAutoRewardPrice.Clear();
        _accessRewardPrice.Clear();
        _stageJumpStage.Clear();
        _stageJumpPrice.Clear();
        // The derived lists come from the row that won the index, so a repeated key cannot add to them.
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            try
            {
                CheckNumber(row);
                switch (row._id)
                {
                    case StageAutoRewardPriceKey: ParseList(row, _stageAutoRewardPrice); break;
                    case AccessRewardPriceKey: ParseList(row, _accessRewardPrice); break;
                    case StageJumpStageKey: ParseList(row, _stageJumpStage); break;
                    case StageJumpPriceKey: ParseList(row, _stageJumpPrice); break;
                }
            }
            catch (TableDataException e)
            {
                throw e.At(TableName, i + 1, null);
            }
        }
    }

    /// <summary>Settings the game reads as numbers (blank means the reader's default).</summary>
    public static readonly IReadOnlyList<string> NumberKeys =
    [
        "autoreward_rewardTime", "autoreward_rewardMaxTime", "accessReward_minTime", "accessReward_maxTime",
        "accessreward_Time", "accessreward_adsTime", "accessreward_adsLimitCount", "ads_worldfreeCoolTime",
        "ads_limitedCount", "ads_battleendlevel", "ads_battleendcount", "accountResetTime",
    ];

    /// <summary>Settings the game reads as plain integers.</summary>
    public static readonly IReadOnlyList<string> IntegerKeys = ["openMenu_stageJump", "openMenu_autoAdvance"];

    private static void CheckNumber(Data row)
    {
        if (IntegerKeys.Contains(row._id) && !int.TryParse(row._value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            throw new TableDataException("configValue", $"{row._id} = '{row._value}' is not an integer");
        if (NumberKeys.Contains(row._id) && !string.IsNullOrWhiteSpace(row._value)
            && !decimal.TryParse(row._value, NumberStyles.Number, CultureInfo.InvariantCulture, out _))
            throw new TableDataException("configValue", $"{row._id} = '{row._value}' is not a number");
    }

    private static void ParseList<T>(Data row, List<T> list)
    {
        foreach (var p in row._value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                list.Add(ConvertDecimal<T>(ParseEntry("configValue", p)));
            }
            catch (OverflowException e)
            {
                throw new TableDataException("configValue", $"entry '{p}' of {row._id} does not fit a {typeof(T).Name}", e);
            }
        }
    }

    /// <summary>The row of a key; a miss is logged.</summary>
    public Data? GetConfig(string key) => Lookup(key, null);

    private Data? Lookup(string key, string? caller)
    {
        var d = GetData(key);
        if (d != null) return d;
        Log.Normal($"No Data - DesignGameConfig.GetData - {key}");
        if (caller != null) Log.Normal($"No Data - DesignGameConfig.{caller} - {key}");
        return null;
    }

    /// <summary>The raw value; empty (and logged) when the key is missing.</summary>
    public string GetGameConfigString(string key) => Lookup(key, nameof(GetGameConfigString))?._value ?? "";

    /// <summary>The value as a 32-bit integer; 0 when the key is missing. A value that is no integer fails loudly.</summary>
    public int GetGameConfigInt(string key)
    {
        var d = Lookup(key, nameof(GetGameConfigInt));
        return d == null ? 0 : ParseSetting<int>(d, int.TryParse);
    }

    public short GetGameConfigShort(string key)
    {
        var d = Lookup(key, nameof(GetGameConfigShort));
        return d == null ? (short)0 : ParseSetting<short>(d, short.TryParse);
    }

    public decimal GetGameConfigDecimal(string key)
    {
        var d = Lookup(key, nameof(GetGameConfigDecimal));
        return d == null ? 0m : ParseSetting<decimal>(d, decimal.TryParse);
    }

    private delegate bool TryParseFn<T>(string s, NumberStyles styles, IFormatProvider provider, out T value);

    private static T ParseSetting<T>(Data d, TryParseFn<T> parse) where T : struct
    {
        var styles = typeof(T) == typeof(decimal) ? NumberStyles.Number : NumberStyles.Integer;
        if (parse(d._value, styles, CultureInfo.InvariantCulture, out var v)) return v;
        // The load already refuses this for the keys the game reads as integers; any other key is a caller's slip.
        Log.Error($"DesignGameConfig: setting {d._id} = '{d._value}' is not a {typeof(T).Name}");
        return default;
    }

    /// <summary>Stages of the stage-jump offers, in the order the setting lists them.</summary>
    public IReadOnlyList<int> StageJumpStageList => _stageJumpStage;

    /// <summary>Prices of the stage-jump offers, by the offer's place.</summary>
    public IReadOnlyList<long> StageJumpPriceList => _stageJumpPrice;

    /// <summary>Prices of the bought auto-clear collections, by the number already bought.</summary>
    public IReadOnlyList<long> StageAutoRewardPriceList => _stageAutoRewardPrice;

    /// <summary>Prices of the bought access rewards, by the number already bought.</summary>
    public IReadOnlyList<long> AccessRewardPriceList => _accessRewardPrice;

    /// <summary>Price of purchase n (counted from 0); beyond the list the last price, 0 for an empty list.</summary>
    public long GetStageAutoRewardPrice(int n) => Clamped(_stageAutoRewardPrice, n);

    /// <summary>Price of access-reward purchase n (counted from 0); beyond the list the last price.</summary>
    public long GetAccessRewardPrice(int n) => Clamped(_accessRewardPrice, n);

    /// <summary>Stage of jump n; 0 outside the list.</summary>
    public int GetStageJumpStage(int n) => n >= 0 && n < _stageJumpStage.Count ? _stageJumpStage[n] : 0;

    /// <summary>Price of jump n; 0 outside the list.</summary>
    public long GetStageJumpPrice(int n) => n >= 0 && n < _stageJumpPrice.Count ? _stageJumpPrice[n] : 0;

    private static long Clamped(List<long> list, int n)
    {
        if (list.Count == 0) return 0;
        if (n < 0) n = 0;
        return list[Math.Min(n, list.Count - 1)];
    }
}
