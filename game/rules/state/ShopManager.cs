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
    /// purchase (day, week or month of the game clock); the stored count otherwise.
    /// </summary>
    public int _count
    {
        get
        {
            var row = TableSet.Default.Get<DesignShop>()?.GetData(_shopId);
            if (row == null) return count;
            var now = Util.GetCurrentTime();
            return row._limitedType switch
            {
                DesignShop.Data.LimitedType.Day => _updateTime.Date < now.Date ? 0 : count,
                DesignShop.Data.LimitedType.Week => Util.getweekofyear(_updateTime) != Util.getweekofyear(now) ? 0 : count,
                DesignShop.Data.LimitedType.Month => Util.getyearmonth(now) >= Util.getyearmonth(_updateTime.AddMonths(1)) ? 0 : count,
                _ => count,
            };
        }
        set => count = value;
    }
}

/// <summary>
/// The player's shop records. This holds the purchase counts the shop tables read; the shop
/// records code completes it (monthly passes, step-up rules).
/// </summary>
public sealed class ShopManager
{
    private static ShopManager? _instance;

    public static ShopManager Instance => _instance ??= new ShopManager();

    private TableSet? _tables;

    /// <summary>The tables the rules read: the ones handed over, else the default set.</summary>
    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }

    /// <summary>Forgets the records (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    public readonly Dictionary<int, ShopRecord> _recordList = new();

    public void Init() => _recordList.Clear();

    public void SetShopRecordList(IEnumerable<ShopRecord> list)
    {
        foreach (var r in list)
            if (r._shopId > 0) _recordList[r._shopId] = r;
    }

    public ShopRecord? GetShopRecord(DesignShop.Data row) => _recordList.TryGetValue(row._id, out var r) ? r : null;

    /// <summary>The product's limit is reached for its current period.</summary>
    public bool IsSoldOut(int id)
    {
        var row = Tables.Get<DesignShop>()?.GetData(id);
        if (row == null || !row.IsLimit() || !_recordList.TryGetValue(id, out var r)) return false;
        return r._count >= row._limitedCount;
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
}
