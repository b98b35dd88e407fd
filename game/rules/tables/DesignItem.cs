using System.Xml;

namespace Game.Rules.Tables;

/// <summary>Everything the player can own that is not a hero: currencies, tickets and items.</summary>
public sealed class DesignItem : DesignTable<int, DesignItem.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public enum Type
        {
            Currency = 1,
            Normal = 2,
            Max = 3,
        }

        public enum MoneyType
        {
            None = 0,
            Money = 1,
            FreeMoney = 2,
            EventMoney = 3,
        }

        public enum UseFunctionType
        {
            None = 0,
            Character_Summon = 1,
            ItemEquipSupplement_Enchant = 2,
            Skin = 3,
            Name_Change = 4,
            Max = 5,
        }

        public enum ApChargeType
        {
            None = 0,
            Second = 1,
            Hour = 2,
            Day = 3,
            Max = 4,
        }

        public enum CurrencyType
        {
            None = 0,
            Currency = 1,
            Ticket = 2,
        }

        public int _id;
        public int _name;
        public Type _type;
        public MoneyType _moneyType;
        public readonly SpriteData _sprite = new();
        public readonly SpriteData _roundSprite = new();
        public readonly SpriteData _background = new();
        public readonly SpriteData _ticket = new();
        public readonly SpriteData _mark = new();
        public int _sellItemType;
        public int _sellItemValue;
        public UseFunctionType _useFunctionType;
        public int _useFunctionValue;
        public int _useFunctionCondition;
        public ApChargeType _apChargeType;
        public long _apChargePeriod;
        public long _apCharge;
        public long _apChargeMax;
        public CurrencyType _currencyType;
        public int _description;
        public int _linkShopId;
        public Engine.Core.Color _textColor = Engine.Core.Color.White;
        public int _randomRewardType;

        /// <summary>A new owned record of this item with count 0: a currency or an item; null for any other type.</summary>
        public Item? MakeItem() => _type switch
        {
            Type.Currency => new ItemMoney(_id, 0),
            Type.Normal => new Item(_id, 0),
            _ => null,
        };
    }

    public const int _moneyId = 1;
    public const int _eventCashId = 2;
    public const int _eventRubyId = 3;
    public const int _cashId = 12;
    public const int _rubyId = 13;
    public const int _redStoneId = 31;

    /// <summary>The fixed currency ids, which no schedule takes away.</summary>
    public static readonly IReadOnlyList<int> FixedCurrencyIds = [_moneyId, _eventCashId, _eventRubyId, _cashId, _rubyId, _redStoneId];

    private readonly Dictionary<int, Data> _dicDataCurrency = new();
    private readonly List<int> _listEventMoneyIds = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "name"),
            _type = Enum<Data.Type>(row, "type"),
            _moneyType = Enum<Data.MoneyType>(row, "moneyType"),
            _sellItemType = Int(row, "sellItemType"),
            _sellItemValue = Int(row, "sellItemValue"),
            _useFunctionType = Enum<Data.UseFunctionType>(row, "useFunctionType"),
            _useFunctionValue = Int(row, "useFunctionValue"),
            _useFunctionCondition = Int(row, "useFunctionCondition"),
            _apChargeType = Enum<Data.ApChargeType>(row, "apType"),
            _apChargePeriod = Long(row, "apValue"),
            _apCharge = Long(row, "apChargeValue"),
            _apChargeMax = Long(row, "apAutomaticStackMax"),
            _description = Int(row, "description"),
            _linkShopId = Int(row, "linkShop"),
            _textColor = GetColor(row, "textColor"),
            _randomRewardType = Int(row, "randomRewardType"),
        };
        d._currencyType = d._type != Data.Type.Currency ? Data.CurrencyType.None
            : d._apChargeType != Data.ApChargeType.None ? Data.CurrencyType.Ticket
            : Data.CurrencyType.Currency;
        LoadData(d._sprite, row, "folder", "atlas", "image");
        LoadData(d._roundSprite, row, "roundFolder", "roundAtlas", "roundImage");
        LoadData(d._background, row, "backGroundFolder", "backGroundAtlas", "backGroundImage");
        LoadData(d._ticket, row, "ticketFolder", "ticketAtlas", "ticketImage");
        LoadData(d._mark, row, "markFolder", "markAtlas", "markImage");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicDataCurrency.Clear();
        _listEventMoneyIds.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicDataCurrency.Clear();
        _listEventMoneyIds.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue; // a repeated id enters no index
            if (row._currencyType == Data.CurrencyType.Currency) _dicDataCurrency[row._id] = row;
            if (row._moneyType == Data.MoneyType.EventMoney) _listEventMoneyIds.Add(row._id);
        }
    }

    /// <summary>The row of an item id; a miss is logged.</summary>
    public new Data? GetData(int id)
    {
        var d = base.GetData(id);
        if (d == null) Log.Normal($"No Data - DesignItem.GetData - {id}");
        return d;
    }

    /// <summary>The row of an item id, or null, without a log line (for checks that expect misses).</summary>
    public Data? FindData(int id) => base.GetData(id);

    /// <summary>The row of a plain currency (not a regenerating ticket), or null.</summary>
    public Data? GetCurrencyData(int id) => _dicDataCurrency.TryGetValue(id, out var d) ? d : null;

    public IReadOnlyCollection<int> CurrencyIds => _dicDataCurrency.Keys;

    /// <summary>A new owned record of an item id with count 0, or null.</summary>
    public Item? MakeItem(int id) => GetData(id)?.MakeItem();

    public Data.MoneyType GetMoneyType(int id) => base.GetData(id)?._moneyType ?? Data.MoneyType.None;

    public List<int> GetEventMoneyIds() => new(_listEventMoneyIds);

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The account's team levels: the experience at which each is left, and the reward for reaching it.</summary>
public sealed class DesignTeamLevel : DesignTable<int, DesignTeamLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _teamLevel;
        public long _teamExp;
        public List<int> _rewardItemType = new();
        public List<long> _rewardItemValue = new();

        private DesignTeamLevel? Table => Set.Get<DesignTeamLevel>();

        /// <summary>The highest level: the level of the row keyed by the number of distinct levels.</summary>
        public int MaxLevel => Table?.GetMaxLevel()?._teamLevel ?? _teamLevel;

        public bool IsMaxLevel => _teamLevel == MaxLevel;

        /// <summary>The level below, or null at level 1.</summary>
        public Data? PrevLevel => _teamLevel <= 1 ? null : Table?.GetData(_teamLevel - 1);

        /// <summary>The level above, or the highest level when already there.</summary>
        public Data? NextLevel => IsMaxLevel ? Table?.GetMaxLevel() : Table?.GetData(_teamLevel + 1);

        /// <summary>Experience still needed to leave this level; 0 once reached.</summary>
        public long GetReqExp(long exp) => exp < _teamExp ? _teamExp - exp : 0;
    }

    protected override string KeyColumn => "teamLevel";

    protected override int KeyOf(Data row) => row._teamLevel;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _teamLevel = Int(row, "teamLevel"),
            _teamExp = Long(row, "teamExp"),
            _rewardItemType = GetSplitList<int>(row, "rewardItemType"),
            _rewardItemValue = GetSplitList<long>(row, "rewardItemValue"),
        };
        TableRules.AtLeastAsLong("rewardItemType", d._rewardItemType, ("rewardItemValue", d._rewardItemValue));
        return d;
    }

    /// <summary>The level of an experience: the first row whose threshold is above it, else the last row; null for an empty table.</summary>
    public Data? GetLevel(long exp)
    {
        foreach (var row in _data)
            if (row._teamExp > exp) return row;
        return _data.Count == 0 ? null : _data[^1];
    }

    /// <summary>The highest level's row: the row keyed by the number of distinct levels.</summary>
    public Data? GetMaxLevel() => GetData(_dicData.Count);
}

/// <summary>The shown price of each store price tier, per market language.</summary>
public sealed class DesignTier : DesignTable<int, DesignTier.Data>
{
    public sealed class Data : LanguageColumns
    {
        public int _id;

        /// <summary>The price in the device's first detected language (the store's market), not the chosen one.</summary>
        public string value => GetPrice(Option.GetLanguageOrg());

        /// <summary>The column of the language; the English column when that one is empty.</summary>
        public string GetPrice(SupportLanguage.Language language) => GetLanguageValue(language);
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id") };
        LanguageColumns.Read(d, row);
        return d;
    }

    /// <summary>The price text of a tier in the device's first detected language; empty for a missing tier.</summary>
    public string GetPrice(int id) => GetData(id)?.value ?? "";

    public string GetPriceKorean(int id) => GetData(id)?._value_korean ?? "";
}
