/*
 * Holds three tables around the shop: the store products behind real-money purchases, the daily
 * rewards of passes, and the offers started by game events. The store table keeps no index of its
 * own and scans its rows, linking platform, market and shop product in both directions together
 * with DesignShop. The reward and offer tables each build a lookup in CalcData from the rows
 * ReadRow produced, and empty it in ClearData. Their queries read only that lookup, so they find
 * nothing until CalcData has run.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The store products that shop products sell for real money, one row per store and product.</summary>
public sealed partial class DesignShopIAP : DesignTable<int, DesignShopIAP.Data>
{
    public sealed partial class Data : TableRow
    {
        /// <summary>
        /// none and size are not stores: GetShop returns null for both, and MarketOf gives none for
        /// a platform without a store.
        /// </summary>
        public enum eMarketType
        {
            none = 0,
            Google = 1,
            Apple = 2,
            OneStore = 3,
            size = 4,
        }

        /// <summary>
        /// The number that a shop product's Android, iOS or OneStore product id refers to.
        /// </summary>
        public int _id;
        public eMarketType _type;
        public string _configName = "";
        /// <summary>
        /// The store's own product id, which GetData compares with the one passed in.
        /// </summary>
        public string _productValue = "";
        public int _tier;
        public string _KRW = "";
        public string _USD = "";
        public string _JPY = "";

        /// <summary>The price text in the device's language, unless the price tier gives one.</summary>
        public string GetCurrencyString()
        {
            // The tier's price comes first; a missing tier table, or a null or empty price, falls
            // through to the row's own texts.
            var tier = Set.Get<DesignTier>()?.GetPrice(_tier);
            if (!string.IsNullOrEmpty(tier)) return tier;
            // Every language other than Korean and Japanese gets the USD text.
            return DeviceLocale.GetSystemLanguage() switch
            {
                SystemLanguage.Korean => _KRW,
                SystemLanguage.Japanese => _JPY,
                _ => _USD,
            };
        }

        /// <summary>The first product whose store product for this market is this row, or null.</summary>
        public DesignShop.Data? GetShop()
        {
            var shop = Set.Get<DesignShop>();
            // The switch below treats whatever is not Google or Apple as OneStore, so none and
            // size have to leave here or they would be matched against OneStore ids.
            if (shop == null || _type is eMarketType.none or eMarketType.size) return null;
            foreach (var p in shop.DataList)
            {
                // Must pair markets and columns the same way as DesignShop.Data.GetIAP, or the two
                // directions would disagree.
                var id = _type switch
                {
                    eMarketType.Google => p._androidProductId,
                    eMarketType.Apple => p._iosProductId,
                    _ => p._oneStoreProductId,
                };
                // A Google row with id 12 returns the first product in table order whose
                // _androidProductId is 12, even if others share it.
                if (id == _id) return p;
            }
            return null;
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _type = Enum<Data.eMarketType>(row, "marketType"),
        _configName = Text(row, "configName"),
        _productValue = Text(row, "productValue"),
        _tier = Int(row, "tier"),
        _KRW = Text(row, "krw"),
        _USD = Text(row, "usd"),
        _JPY = Text(row, "jpy"),
    };

    /// <summary>
    /// Sandbox and developer platforms share the rows of their live store.
    /// </summary>
    public static Data.eMarketType MarketOf(ePlatform platform) => platform switch
    {
        ePlatform.aos => Data.eMarketType.Google,
        ePlatform.ios or ePlatform.ios_sandbox => Data.eMarketType.Apple,
        ePlatform.one_store or ePlatform.one_store_developer => Data.eMarketType.OneStore,
        _ => Data.eMarketType.none,
    };

    /// <summary>The first row of the platform's market with that store product id, or null.</summary>
    public Data? GetData(ePlatform platform, string productId)
    {
        // The market is compared as well as the product id, so a row of another store with the
        // same id text is not returned. The text must match exactly, including case.
        var market = MarketOf(platform);
        foreach (var d in _data)
            if (d._type == market && d._productValue == productId) return d;
        return null;
    }
}

/// <summary>The daily rewards of the monthly passes, by product and day.</summary>
public sealed class DesignShopReward : DesignTable<int, DesignShopReward.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        /// <summary>
        /// The id of the shop product the reward belongs to, and the first key of the index.
        /// </summary>
        public int _shopId;
        public int _rewardDay;
        public int _mailId;
        public List<int> _rewardItemType = new();
        public List<long> _rewardItemValue = new();
    }

    /// <summary>
    /// Product id, then reward day, so that one pass's days can be fetched as a group or singly.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _dicDataFormShopId = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _shopId = Int(row, "shopId"),
            _rewardDay = Int(row, "rewardDay"),
            _mailId = Int(row, "mailId"),
            _rewardItemType = GetSplitList<int>(row, "rewardItemType"),
            _rewardItemValue = GetSplitList<long>(row, "rewardItemValue"),
        };
        TableRules.AtLeastAsLong("rewardItemType", d._rewardItemType, ("rewardItemValue", d._rewardItemValue));
        return d;
    }

    /// <summary>
    /// The index holds rows of the base table and has to be emptied along with them.
    /// </summary>
    public override void ClearData()
    {
        base.ClearData();
        _dicDataFormShopId.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicDataFormShopId.Clear();
        // Counts by index because AddUnique is given the row's place in the table along with the
        // row.
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            _dicDataFormShopId.AddUnique(row._shopId, row._rewardDay, row, TableName, i, "shopId, rewardDay");
        }
    }

    public Dictionary<int, Data>? GetShopReward(int shopId) => _dicDataFormShopId.GetGroup(shopId);

    public Data? GetShopReward(int shopId, int rewardDay) =>
        _dicDataFormShopId.Get(shopId, rewardDay);

    /// <summary>The last day of a pass's rewards; 0 without any.</summary>
    public int GetMaxRewardDay(int shopId) =>
        _dicDataFormShopId.GetGroup(shopId) is { Count: > 0 } days ? days.Keys.Max() : 0;
}

/// <summary>The time-limited offers a game event starts, by trigger.</summary>
public sealed class DesignInstantShopCategory : DesignTable<int, DesignInstantShopCategory.Data>
{
    /// <summary>
    /// CreateShop casts this to int to find its rows, so the numbers must equal those in the
    /// condition column.
    /// </summary>
    public enum eCondition
    {
        None = 0,
        LevelUp = 1,
        StageFirstClear = 2,
        Size = 3,
    }

    public sealed class Data : TableRow
    {
        public int _id;
        /// <summary>
        /// Kept as the plain number from the row, which is also the key of _dicDataByCondition.
        /// </summary>
        public int _condition;
        /// <summary>
        /// Holds zero to two values, compared by position with what the trigger passes in.
        /// </summary>
        public List<int> _conditionValue = new();
        public int _remainTimeMinutes;
        public List<int> _productList = new();
    }

    /// <summary>
    /// Several offers can share one trigger, so each condition number maps to a list.
    /// </summary>
    private readonly Dictionary<int, List<Data>> _dicDataByCondition = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _condition = Int(row, "condition"),
            _remainTimeMinutes = Int(row, "remainTime"),
            _productList = GetSplitList<int>(row, "product"),
        };
        foreach (var column in new[] { "conditionValue1", "conditionValue2" })
        {
            var v = Int(row, column);
            // Only positive values become conditions: columns 10 and 0 give the single condition
            // 10, and two zeros give an offer without conditions.
            if (v > 0) d._conditionValue.Add(v);
        }
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicDataByCondition.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Without this, a second run would append the same rows to their groups again.
        _dicDataByCondition.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            TableRules.AddToGroup(_dicDataByCondition, row._condition, row);
        }
    }

    /// <summary>The offers of a trigger whose every condition value is matched at its place by the given values.</summary>
    public List<Data> CreateShop(eCondition condition, IReadOnlyList<int> values)
    {
        var list = new List<Data>();
        // A trigger that has no offers gives an empty list, never null.
        if (!_dicDataByCondition.TryGetValue((int)condition, out var rows)) return list;
        foreach (var row in rows)
        {
            var match = true;
            // Stops at the first mismatch, and a missing value counts as one. A row with
            // conditions 3 and 5 accepts the values 3, 5, 9, since extra values are ignored, but
            // refuses 3 alone. A row without conditions skips the loop and is accepted for any
            // values.
            for (var i = 0; i < row._conditionValue.Count && match; i++)
                match = i < values.Count && values[i] == row._conditionValue[i];
            if (match) list.Add(row);
        }
        return list;
    }
}
