namespace Game.Rules.State;

/// <summary>One time-limited offer of a shop product: it runs for some minutes from its start.</summary>
public class InstantShop
{
    public int _designShopId;
    public DateTime _startTime;
    public int _remainMinute;

    /// <summary>Start plus the minutes; the calendar's end for minutes that would run past it.</summary>
    public DateTime _endTime =>
        _remainMinute > 0 && (DateTime.MaxValue - _startTime).TotalMinutes <= _remainMinute ? DateTime.MaxValue : _startTime.AddMinutes(_remainMinute);

    /// <summary>Running at <paramref name="time"/>: strictly between start and end.</summary>
    public bool IsActive(DateTime time) => _startTime < time && time < _endTime;

    public DesignShop.Data? GetDesignShop() => GetDesignShop(TableSet.Default.Get<DesignShop>());

    public DesignShop.Data? GetDesignShop(DesignShop? shop) => shop?.GetData(_designShopId);

    /// <summary>The offer popup is the shop on screen: a purchase now is made from an offer.</summary>
    public static bool IsInstatntShop() => StateClient.Current.IsNowOnlyShopOpen;

    /// <summary>The player's purchases of the product have reached its purchase count.</summary>
    public static bool IsBoughtUp(DesignShop.Data row, ShopManager shops, DateTime now) =>
        shops.GetShopRecord(row) is { } record && record.GetCount(row, now) >= row._limitedCount;

    /// <summary>
    /// New offers of a trigger: for every product the matching offer rows list that has a row and
    /// no offer in <paramref name="existing"/> yet, one offer from <paramref name="now"/> for the row's minutes.
    /// </summary>
    public static List<InstantShop> CreateInstantShop(DesignInstantShopCategory.eCondition condition, IReadOnlyList<int> values,
        DateTime now, DesignInstantShopCategory? offers, DesignShop? shop, IReadOnlyDictionary<int, InstantShop> existing)
    {
        var list = new List<InstantShop>();
        if (offers == null || shop == null) return list;
        foreach (var row in offers.CreateShop(condition, values))
        foreach (var id in row._productList)
        {
            if (shop.GetData(id) == null || existing.ContainsKey(id) || list.Any(o => o._designShopId == id)) continue;
            list.Add(new InstantShop { _designShopId = id, _startTime = now, _remainMinute = row._remainTimeMinutes });
        }
        return list;
    }

    public static List<InstantShop> CreateInstantShop_FirstClear(int world, int stage, DateTime now,
        DesignInstantShopCategory? offers, DesignShop? shop, IReadOnlyDictionary<int, InstantShop> existing) =>
        CreateInstantShop(DesignInstantShopCategory.eCondition.StageFirstClear, [world, stage], now, offers, shop, existing);

    /// <summary>The offers of every team level the experience passed, one level after the other; none without a level-up.</summary>
    public static List<InstantShop> CreateInstantShop_LevelUp(long expAfter, long expBefore, DateTime now,
        DesignTeamLevel? levels, DesignInstantShopCategory? offers, DesignShop? shop, IReadOnlyDictionary<int, InstantShop> existing)
    {
        var list = new List<InstantShop>();
        var before = levels?.GetLevel(expBefore)?._teamLevel;
        var after = levels?.GetLevel(expAfter)?._teamLevel;
        if (before == null || after == null) return list;
        var seen = new Dictionary<int, InstantShop>(existing);
        for (var level = before.Value + 1; level <= after.Value; level++)
        foreach (var offer in CreateInstantShop(DesignInstantShopCategory.eCondition.LevelUp, [level], now, offers, shop, seen))
        {
            seen[offer._designShopId] = offer;
            list.Add(offer);
        }
        return list;
    }
}
