using Engine.Platform;

namespace Game.Rules.State;

/// <summary>
/// The time-limited offers of the account, kept in the preferences per account so they survive
/// restarts: offers that ran out or were bought up are dropped, new ones queued for display.
/// </summary>
public sealed class InstantShopInventory
{
    public const string KeyPrefix = "InstantShop";

    /// <summary>The offers by product, at most one per product.</summary>
    public Dictionary<int, InstantShop> _dic = new();

    private readonly Func<int> _userId;

    public InstantShopInventory() : this(() => Global.Instance._User._id)
    {
    }

    /// <summary>An inventory for the account <paramref name="userId"/> names when asked.</summary>
    public InstantShopInventory(Func<int> userId) => _userId = userId;

    /// <summary>The preference key of an account's offers; none for an account not signed in.</summary>
    public static string? KeyOf(int userId) => userId > 0 ? KeyPrefix + userId : null;

    private string? Key => KeyOf(_userId());

    public void Init() => Init(Util.GetCurrentTime(), TableSet.Default.Get<DesignShop>(), ShopManager.Instance);

    /// <summary>Forgets the offers in memory and reads the account's stored ones.</summary>
    public void Init(DateTime now, DesignShop? shop, ShopManager shops)
    {
        _dic = new Dictionary<int, InstantShop>();
        Load(now, shop, shops);
    }

    /// <summary>Reads the stored offers; a value that no longer reads is deleted and the account starts without offers.</summary>
    public void Load(DateTime now, DesignShop? shop, ShopManager shops)
    {
        var key = Key;
        if (key == null) return;
        if (!Prefs.HasKey(key))
        {
            _dic = new Dictionary<int, InstantShop>();
            return;
        }
        var stored = Option.Load<Dictionary<int, InstantShop>>(key);
        if (stored == null)
        {
            Prefs.DeleteKey(key);
            Prefs.Save();
            Log.Error($"InstantShopInventory: stored offers under '{key}' were damaged and are deleted");
            _dic = new Dictionary<int, InstantShop>();
            return;
        }
        _dic = stored;
        CheckActiveItem(now, shop, shops);
    }

    /// <summary>Keeps, in their order, the offers running at <paramref name="now"/> whose product exists and is not bought up.</summary>
    public void CheckActiveItem(DateTime now, DesignShop? shop, ShopManager shops)
    {
        var kept = new Dictionary<int, InstantShop>();
        foreach (var (id, offer) in _dic)
            if (IsShown(offer, now, shop, shops)) kept[id] = offer;
        _dic = kept;
    }

    public void Add(List<InstantShop> list) =>
        Add(list, Util.GetCurrentTime(), TableSet.Default.Get<DesignShop>(), ShopManager.Instance, Global.Instance._shopNowOnlyList);

    /// <summary>
    /// Takes new offers: each product that has no offer yet, has a row and (when limited) is not
    /// bought up, is entered and queued in <paramref name="queue"/> for display; then the map is stored.
    /// </summary>
    public void Add(List<InstantShop>? list, DateTime now, DesignShop? shop, ShopManager shops, List<InstantShop> queue)
    {
        var key = Key;
        if (list == null || list.Count == 0 || key == null) return;
        CheckActiveItem(now, shop, shops);
        foreach (var offer in list)
        {
            if (offer == null || _dic.ContainsKey(offer._designShopId)) continue;
            var row = offer.GetDesignShop(shop);
            if (row == null || (row.IsLimit() && InstantShop.IsBoughtUp(row, shops, now))) continue;
            _dic[offer._designShopId] = offer;
            queue.Add(offer);
        }
        try
        {
            Option.Save(key, _dic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Text.Json.JsonException)
        {
            Prefs.DeleteKey(key);
            Log.Error($"InstantShopInventory: the offers could not be stored under '{key}' ({e.Message}); the key is deleted");
        }
    }

    public List<InstantShop> GetShopList() => GetShopList(Util.GetCurrentTime(), TableSet.Default.Get<DesignShop>(), ShopManager.Instance);

    /// <summary>The offers running at <paramref name="now"/> with a product not bought up, the earliest end first.</summary>
    public List<InstantShop> GetShopList(DateTime now, DesignShop? shop, ShopManager shops) =>
        _dic.Values.Where(o => IsShown(o, now, shop, shops)).OrderBy(o => o._endTime).ToList();

    public Dictionary<int, InstantShop> GetShopDic() => _dic;

    private static bool IsShown(InstantShop? offer, DateTime now, DesignShop? shop, ShopManager shops) =>
        offer != null && offer.IsActive(now) && offer.GetDesignShop(shop) is { } row && !InstantShop.IsBoughtUp(row, shops, now);
}
