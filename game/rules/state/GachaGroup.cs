namespace Game.Rules.State;

/// <summary>One gacha offer as the server defines it: its price, tickets, free pull, limits, step-up chain and pools.</summary>
public class GachaGroup
{
    public enum eGachaType : byte
    {
        eNormal = 0,
        eEvent = 1,
        eSale = 2,
    }

    public int _idx;
    public DateTime _startTime;
    public DateTime _endTime;
    public int _order;
    public int _saleType;
    public int _price;
    public int _itemId;
    public int _itemCount;
    public int _freeSaleCoolTime;
    public int _gachaBonusGroupId;
    public int _gachaGroupId;
    public bool _isSingleGacha;
    public int _lastGachaGroupId;
    public eGachaType _gachaType;
    public int _salePercent;
    public int _eventRewardItemId;
    public int _eventRewardItemCount;
    public int _eventRewardMailId;
    public List<int> _bonusRewardPoint = new();
    public List<int> _bonusRewardCount = new();
    public int _bonusResetCount;
    public int _stepGroup;
    public int _step;
    public int _stepCompleteValue;
    public DesignShop.Data.LimitedType _limitedType = DesignShop.Data.LimitedType.None;
    public int _limitCount;
    public int _buyLimitedType;
    public int _bannerGroupId;
    public int _changeId;
    public List<string> _name = new();
    public List<string> _longDescription = new();
    public List<string> _buttonUrl = new();
    public List<string> _bannerUrl = new();
    public List<GachaData> _gachaDataList = new();
    public List<GachaData> _lastGachaDataList = new();

    /// <summary>The step-up chain this offer belongs to, by step; built by the gacha model, never sent.</summary>
    [NonSerialized] public SortedDictionary<int, GachaGroup>? _stepGroupList;

    /// <summary>The kind the offer shows as: a sale without a discount counts as a normal offer.</summary>
    public eGachaType GetGachaType() =>
        _gachaType == eGachaType.eSale && _salePercent <= 0 ? eGachaType.eNormal : _gachaType;

    public bool IsGachaType(eGachaType type) => GetGachaType() == type;

    public long GetPreSalePrice() => GetPreSalePrice(_price);

    /// <summary>
    /// The price before the sale's discount, truncated; the price itself for other offers and for
    /// a discount that is no share of the price (outside 1 to 99 percent).
    /// </summary>
    public long GetPreSalePrice(long price)
    {
        if (!IsGachaType(eGachaType.eSale) || _salePercent >= 100) return price;
        var before = decimal.Truncate(price * 100m / (100 - _salePercent));
        return before >= long.MaxValue ? long.MaxValue : before <= long.MinValue ? long.MinValue : (long)before;
    }

    /// <summary>The event item that comes with <paramref name="pulls"/> pulls; none when the offer has no event item.</summary>
    public List<ItemReward> GetEventItemRewardList(int pulls)
    {
        var list = new List<ItemReward>();
        if (_eventRewardItemId <= 0) return list;
        var count = (long)pulls * _eventRewardItemCount;
        if (count > 0) list.Add(new ItemReward(_eventRewardItemId, count));
        return list;
    }

    /// <summary>Running at <paramref name="time"/>: strictly between start and end.</summary>
    public bool IsActiveTime(DateTime time) => _startTime < time && time < _endTime;

    public bool IsStepUp() => _stepGroup > 0;

    public GachaGroup? GetCurrentStep(IReadOnlyDictionary<int, GachaRecord> recordsByStep) =>
        GetCurrentStep(recordsByStep, Util.GetCurrentTime());

    /// <summary>
    /// The current step of this offer's chain: step 1 without records; else the first step in
    /// order without a record, without a completion value, or whose count (under this offer's
    /// limit period) is below it; the last step once every step is complete.
    /// </summary>
    public GachaGroup? GetCurrentStep(IReadOnlyDictionary<int, GachaRecord> recordsByStep, DateTime now)
    {
        if (_stepGroupList == null || _stepGroupList.Count == 0) return null;
        if (recordsByStep.Count == 0) return _stepGroupList.Values.First();
        GachaGroup? last = null;
        foreach (var (step, offer) in _stepGroupList)
        {
            last = offer;
            if (!recordsByStep.TryGetValue(step, out var record) || offer._stepCompleteValue <= 0
                || record.GetStepCount(this, now) < offer._stepCompleteValue)
                return offer;
        }
        return last;
    }

    /// <summary>The offer of the step after this one, or null.</summary>
    public GachaGroup? GetNextStep(GachaGroup offer) =>
        _stepGroupList != null && _stepGroupList.TryGetValue(offer._step + 1, out var next) ? next : null;

    public int GetMaxStep() => _stepGroupList?.Count ?? 0;
}

/// <summary>One entry of a gacha pool: a hero or hero pieces with their weight.</summary>
public class GachaData
{
    public enum eType : short
    {
        normal = 1,
        piece = 2,
    }

    public int _idx;
    public int _groupId;
    public int _characterId;
    public int _characterSeed;
    public eType _type = eType.normal;
    public short _count;
    public bool _pickUp;
    public List<int> _bonusRewardGivePoint = new();
    public List<int> _bonusRewardSeed = new();
}
