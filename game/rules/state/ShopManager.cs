using System.Text.Json.Serialization;

namespace Game.Rules.State;

/// <summary>The player's purchases of one product.</summary>
public class ShopRecord
{
    public int _shopId;
    public DateTime _updateTime;
    public int _sumCount;
    public int count;

    /// <summary>
    /// The purchases counted for the limit: 0 once the product's period has passed since the last
    /// purchase (day, week or month of the game clock); the stored count otherwise. Not a key of
    /// its own: read back, the period-aware value would overwrite the stored count.
    /// </summary>
    [JsonIgnore]
    public int _count
    {
        get => GetCount(TableSet.Default.Get<DesignShop>()?.GetData(_shopId), Util.GetCurrentTime());
        set => count = value;
    }

    /// <summary>The count at <paramref name="now"/> under the product's limit period; the stored count without a row.</summary>
    public int GetCount(DesignShop.Data? row, DateTime now) =>
        row == null ? count : LimitPeriod.CountAt(row._limitedType, _updateTime, count, now);

    /// <summary>Time until the count resets, in ticks; 0 for products whose count never resets.</summary>
    public long GetRemainResetTime() =>
        GetRemainResetTime(TableSet.Default.Get<DesignShop>()?.GetData(_shopId), Util.GetCurrentTime());

    public static long GetRemainResetTime(DesignShop.Data? row, DateTime now) =>
        row == null ? 0 : LimitPeriod.RemainResetTime(row._limitedType, now).Ticks;
}

/// <summary>
/// The player's shop records and monthly passes as the server keeps them: remaining purchases,
/// sold-out states and the advert-free options they grant.
/// </summary>
public sealed class ShopManager : TableReader
{
    private static ShopManager? _instance;

    public static ShopManager Instance => _instance ??= new ShopManager();

    /// <summary>Forgets the records (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, ShopMonthly> _monthlyList = new();
    public readonly Dictionary<int, ShopRecord> _recordList = new();

    /// <summary>The latest end of the held passes that switch off automatic adverts.</summary>
    public DateTime _noAutoAdsEndTime = Util.GetCurrentTime().AddDays(-1);

    public void Init() => Init(Util.GetCurrentTime());

    public void Init(DateTime now)
    {
        _monthlyList.Clear();
        _recordList.Clear();
        _noAutoAdsEndTime = now.AddDays(-1);
    }

    public void SetShopMonthlyList(IEnumerable<ShopMonthly>? list) => SetShopMonthlyList(list, Tables.Get<DesignShop>());

    /// <summary>Stores each pass by product; a pass of a no-auto-ads product moves that option's end to the pass end.</summary>
    public void SetShopMonthlyList(IEnumerable<ShopMonthly>? list, DesignShop? shop)
    {
        if (list == null)
        {
            Log.Warning("ShopManager.SetShopMonthlyList: the answer carried no pass list; the passes stay as they were");
            return;
        }
        foreach (var pass in list)
        {
            if (pass == null || pass._shopId <= 0) continue;
            _monthlyList[pass._shopId] = pass;
            if (shop?.GetData(pass._shopId) is { _noAutoAds: true } && _noAutoAdsEndTime < pass._endTime)
                _noAutoAdsEndTime = pass._endTime;
        }
    }

    public void SetShopRecordList(IEnumerable<ShopRecord>? list)
    {
        if (list == null)
        {
            Log.Warning("ShopManager.SetShopRecordList: the answer carried no record list; the records stay as they were");
            return;
        }
        foreach (var r in list)
            if (r != null && r._shopId > 0) _recordList[r._shopId] = r;
    }

    public ShopMonthly? GetShopMonthly(int shopId) => _monthlyList.TryGetValue(shopId, out var m) ? m : null;

    public List<ShopMonthly> GetShopMonthlyList() => new(_monthlyList.Values);

    public List<ShopRecord> GetShopRecordList() => new(_recordList.Values);

    public ShopRecord? GetShopRecord(DesignShop.Data row) => _recordList.TryGetValue(row._id, out var r) ? r : null;

    /// <summary>The product's limit is reached for its current period.</summary>
    public bool IsSoldOut(int id) => IsSoldOut(Tables.Get<DesignShop>()?.GetData(id), Util.GetCurrentTime());

    public bool IsSoldOut(DesignShop.Data? row, DateTime now)
    {
        if (row == null || !row.IsLimit() || !_recordList.TryGetValue(row._id, out var r)) return false;
        return r.GetCount(row, now) >= row._limitedCount;
    }

    /// <summary>The 1-based place of a product in a main-shop category's list; 0 when it is not there.</summary>
    public int GetOrder(int categoryId, int shopId)
    {
        var category = Tables.Get<DesignShopCategory>()?.GetData(categoryId);
        if (category == null) return 0;
        for (var i = 0; i < category._value.Count; i++)
            if (int.TryParse(category._value[i], out var id) && id == shopId) return i + 1;
        return 0;
    }

    /// <summary>
    /// The player bought the no-ads product: its client save is on the account. Rewarded adverts
    /// are skipped on this answer alone; the server grants their rewards on its own record.
    /// </summary>
    public static bool IsNoAds() => IsNoAds(Global.Instance._gameData.IsClientSave);

    public static bool IsNoAds(Func<int, bool> hasClientSave) => hasClientSave((int)ClientSave.eType.NoAds);

    public bool IsNoAutoAds() => IsNoAutoAds(Util.GetCurrentTime(), Global.Instance._gameData.IsClientSave);

    /// <summary>Automatic adverts are off: a held pass switches them off until its end, or a no-auto-ads or no-ads product was bought.</summary>
    public bool IsNoAutoAds(DateTime now, Func<int, bool> hasClientSave) =>
        now < _noAutoAdsEndTime || hasClientSave((int)ClientSave.eType.NoAutoAds) || IsNoAds(hasClientSave);

    public ShopStepUp GetShopStepUp() => new();
}
