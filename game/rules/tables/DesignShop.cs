/*
 * Holds the shop's products and answers questions about each one: its limit, how it is bought, its
 * store product, its sale windows and its display name. ReadRow turns a row into a Data, and
 * CalcData then goes over the loaded rows to build two lookups, one for step-up series and one for
 * special mission premiums. Sale windows are not in the product's own row; the category table's
 * GlobalCalcData adds them through AddSpecificSaleDate, so this table must be loaded before that
 * step runs. Data reaches the other tables through Set and treats a table that is not there as
 * having no match.
 */
using System.Globalization;
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The shop's products: what is sold, for what, how often, with which store product; the step-up
/// series and the premium products of the special missions.
/// </summary>
public sealed partial class DesignShop : DesignTable<int, DesignShop.Data>
{
    public sealed partial class Data : TableRow
    {
        /// <summary>
        /// The limitedType column holds these numbers; ReadRow turns anything below 2 into None and
        /// rejects anything above Month.
        /// </summary>
        public enum LimitedType
        {
            None = 1,
            Account = 2,
            Day = 3,
            Week = 4,
            Month = 5,
        }

        public enum ImageType
        {
            Atlas = 0,
            Item = 1,
        }

        public enum LabelIcon
        {
            Best = 1,
            Hot = 2,
            New = 3,
            Bonus = 4,
            Event = 5,
            Sale = 6,
        }

        public enum FunctionType
        {
            None = 0,
            Montyly = 1,
            SpecialMissionPremium = 2,
            CharacterSkin = 3,
            StageRandomRewardDouble = 4,
        }

        /// <summary>
        /// Matches the sellType column for -1 and 0; every positive sellType counts as Item.
        /// </summary>
        public enum BuyType
        {
            Ads = -1,
            IAP = 0,
            Item = 1,
        }

        /// <summary>A window in which a child category puts the product on sale.</summary>
        public sealed class SpecificSaleDate
        {
            /// <summary>
            /// An untouched window is open at both ends, because the defaults are the smallest and
            /// largest dates.
            /// </summary>
            public DateTime _startDate = DateTime.MinValue;
            public DateTime _endDate = DateTime.MaxValue;
        }

        public int _id;
        public int _name;
        public int _description;
        public int _needLevel;
        public int _maxLevel;
        public int _needHonor;
        public int _maxHonor;
        public LimitedType _limitedType = LimitedType.None;
        public int _limitedCount;
        public int _refundNotice;
        public int _sellType;
        public int _price;
        public int _stepGroup;
        public int _step;
        public bool _stepHidden;
        public ImageType _imageType;
        public string _label = "";
        public FunctionType _functionType;
        /// <summary>
        /// Its meaning depends on _functionType; for SpecialMissionPremium it is the special
        /// mission's id, which CalcData uses as a key.
        /// </summary>
        public int _functionValue;
        public bool _noAutoAds;
        public bool _noAds;
        public int _multiple;
        public int _iosProductId;
        public int _androidProductId;
        public int _oneStoreProductId;
        public int _mailBoxId;
        /// <summary>
        /// Read from the "detail" column; the category table's warning label looks only at products
        /// where this is 1.
        /// </summary>
        public int _noDetail;
        public List<int> _itemType = new();
        public List<long> _itemValue = new();
        public readonly SpriteData _sprite = new();
        /// <summary>
        /// Filled by child categories after loading, in the order those children are processed, not
        /// from the product's row.
        /// </summary>
        public readonly List<SpecificSaleDate> _specificSaleDate = new();

        /// <summary>
        /// Both numbers must be positive: group 7 with step 0 is not a step-up product, and
        /// CalcData keeps it out of the series too.
        /// </summary>
        public bool IsStepUp() => _stepGroup > 0 && _step > 0;

        public bool IsLimit() => _limitedType != LimitedType.None;

        /// <summary>
        /// Casts zero and below straight to the enum, so -1 gives Ads and 0 gives IAP; a sellType
        /// of 5 gives Item.
        /// </summary>
        public BuyType GetBuyType() => _sellType <= 0 ? (BuyType)_sellType : BuyType.Item;

        /// <summary>The store product of this product for a market, or null.</summary>
        public DesignShopIAP.Data? GetIAP(DesignShopIAP.Data.eMarketType marketType)
        {
            // The id is nullable so that a market without a product column (none, size) gives null
            // and skips the lookup, while an id of 0 is still looked up.
            var id = marketType switch
            {
                DesignShopIAP.Data.eMarketType.Google => _androidProductId,
                DesignShopIAP.Data.eMarketType.Apple => _iosProductId,
                DesignShopIAP.Data.eMarketType.OneStore => _oneStoreProductId,
                _ => (int?)null,
            };
            return id == null ? null : Set.Get<DesignShopIAP>()?.GetData(id.Value);
        }

        /// <summary>
        /// A platform that MarketOf maps to none ends in null.
        /// </summary>
        public DesignShopIAP.Data? GetIAP(ePlatform platform) => GetIAP(DesignShopIAP.MarketOf(platform));

        public bool IsStorageWarningLabel() => _mailBoxId > 0;

        public bool IsSpecificSaleDate() => _specificSaleDate.Count > 0;

        public void AddSpecificSaleDate(DateTime start, DateTime end) =>
            _specificSaleDate.Add(new SpecificSaleDate { _startDate = start, _endDate = end });

        /// <summary>The first sale window open now, or null.</summary>
        public SpecificSaleDate? GetActiveSpecificSaleDate()
        {
            // The time is read once so that all windows are tested against the same moment; both
            // ends count as open.
            var now = Util.GetCurrentTime();
            foreach (var w in _specificSaleDate)
                if (w._startDate <= now && now <= w._endDate) return w;
            return null;
        }

        /// <summary>On sale now: a skin on sale names it, or an active category of the main or popup shop lists it.</summary>
        public bool IsActive() =>
            DesignSkin.GetActiveByShopId(_id) != null
            || Set.Get<DesignShopCategory>()?.GetActiveCategoryGroupByShopId(_id) != null
            || Set.Get<DesignShopPopupCategory>()?.GetActiveCategoryGroupByShopId(_id) != null;

        /// <summary>The product's name: monthly passes by their text, others with the first item's name and the item count.</summary>
        public string GetShopItemName()
        {
            // Without items there is no _itemType[0] to name, so the plain text is used, as for
            // monthly passes.
            if (_functionType == FunctionType.Montyly || _itemType.Count == 0) return Set.String(_name);
            var sum = 0;
            // Adds the counts of all items, though only the first one is named: values 100 and 50
            // give 150. The sum is a 32-bit int and wraps instead of throwing.
            foreach (var v in _itemValue) sum = unchecked(sum + (int)v);
            return TableSet.FormatText(Set.String(_name), Set.NameText("DesignItem", _itemType[0]), sum);
        }
    }

    /// <summary>
    /// Step group, then step, then product; the inner dictionary is sorted so a series lists its
    /// steps in order whatever the row order.
    /// </summary>
    private readonly Dictionary<int, SortedDictionary<int, Data>> _dicStepUpData = new();
    /// <summary>
    /// Keyed by special mission id, taken from the product's _functionValue.
    /// </summary>
    private readonly Dictionary<int, Data> _dicDataForSpecialMission = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        // Kept as the raw number because the range check below needs it after the enum value has
        // been set.
        var limited = Int(row, "limitedType");
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _description = Int(row, "description"),
            _needLevel = Int(row, "needLevel"),
            _maxLevel = Int(row, "maxLevel"),
            _needHonor = Int(row, "needHonor"),
            _maxHonor = Int(row, "maxHonor"),
            _limitedType = limited < 2 ? Data.LimitedType.None : (Data.LimitedType)limited,
            _limitedCount = Int(row, "limitedCount"),
            _refundNotice = Int(row, "refundNotice"),
            _sellType = Int(row, "sellType"),
            _price = Int(row, "price"),
            _stepGroup = Int(row, "stepGroup"),
            _step = Int(row, "step"),
            _stepHidden = Int(row, "stepHidden") != 0,
            _imageType = Enum<Data.ImageType>(row, "imageType"),
            _label = Text(row, "label"),
            _functionType = Enum<Data.FunctionType>(row, "functionType"),
            _functionValue = Int(row, "functionValue"),
            _noAutoAds = Int(row, "noAutoAds") == 1,
            _noAds = Int(row, "noAds") == 1,
            _multiple = Int(row, "multiple"),
            _iosProductId = Int(row, "iosProductId"),
            _androidProductId = Int(row, "androidProductId"),
            _oneStoreProductId = Int(row, "oneStoreProductId"),
            _mailBoxId = Int(row, "mailboxId"),
            _noDetail = Int(row, "detail"),
            _itemType = GetSplitList<int>(row, "itemType"),
            _itemValue = GetSplitList<long>(row, "itemValue"),
        };
        // Only the upper end needs a check, since values below 2 have already become None: 5
        // passes as Month, 6 stops the load.
        if (limited > (int)Data.LimitedType.Month)
            throw new TableDataException("limitedType", $"{limited} is not a limit period");
        TableRules.AtLeastAsLong("itemType", d._itemType, ("itemValue", d._itemValue));
        // _sprite is readonly, so it is filled in place after the row object exists.
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    /// <summary>
    /// The lookups hold rows of the base table, so they are emptied with it; otherwise they would
    /// go on returning rows that were cleared.
    /// </summary>
    public override void ClearData()
    {
        base.ClearData();
        _dicStepUpData.Clear();
        _dicDataForSpecialMission.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Emptied here as well, so that running CalcData again rebuilds the lookups without
        // leftovers.
        _dicStepUpData.Clear();
        _dicDataForSpecialMission.Clear();
        foreach (var row in _data)
        {
            // A later premium row of a special mission wins, repeated product id or not.
            if (row._functionType == Data.FunctionType.SpecialMissionPremium) _dicDataForSpecialMission[row._functionValue] = row;
            // Applies to the step-up series only. It must stay below the premium assignment, or
            // rows it skips could no longer win a special mission.
            if (!IsIndexed(row)) continue;
            if (row._stepGroup <= 0) continue;
            // The series is created before the step is checked, so a group with only invalid steps
            // yields an empty dictionary, not null.
            if (!_dicStepUpData.TryGetValue(row._stepGroup, out var steps)) _dicStepUpData[row._stepGroup] = steps = new SortedDictionary<int, Data>();
            // Rows of group 7 with steps 2, 1 and 0 give a series of 1 and 2, and the 0 is only
            // logged. A later row with the same step replaces the earlier one.
            if (row._step > 0)
                steps[row._step] = row;
            else
                Log.Normal($"Invalid StepUp ShopData(Id:{row._id}, limitedType:{row._limitedType}, stepGroup:{row._stepGroup}, step:{row._step})");
        }
    }

    /// <summary>The premium product of a special mission, or null.</summary>
    public Data? GetDataForSpecialMission(int specialMissionId) =>
        _dicDataForSpecialMission.TryGetValue(specialMissionId, out var d) ? d : null;

    /// <summary>The products of a step-up series by step, in step order; null for an unknown series.</summary>
    public SortedDictionary<int, Data>? GetStepUpData(int stepGroup) => _dicStepUpData.TryGetValue(stepGroup, out var s) ? s : null;

    /// <summary>
    /// Category tables use this both to check product ids at load and to look them up later, so
    /// both accept the same texts. Spaces around the number and a leading sign are allowed,
    /// independent of the device's culture: " 12 " gives 12, while "1,000" or a number too large
    /// for an int returns false.
    /// </summary>
    internal static bool TryParseId(string text, out int id) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
}
