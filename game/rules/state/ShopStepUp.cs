namespace Game.Rules.State;

/// <summary>
/// The step-up series of the shop: products sold one after the other, each opening once the one
/// before is bought up.
/// </summary>
public class ShopStepUp
{
    /// <summary>The product of the series on sale now.</summary>
    public DesignShop.Data? GetCurrentStepData(int shopId) => GetStepData(shopId, 0);

    public DesignShop.Data? GetStepData(int shopId, int step) =>
        GetStepData(shopId, step, ShopManager.Instance.GetShopRecordList(), TableSet.Default.Get<DesignShop>(), Util.GetCurrentTime());

    /// <summary>The product of a step of the product's series; null when the product has no row or is in no series.</summary>
    public DesignShop.Data? GetStepData(int shopId, int step, IEnumerable<ShopRecord> records, DesignShop? shop, DateTime now)
    {
        var row = shop?.GetData(shopId);
        if (row == null || row._stepGroup <= 0) return null;
        return GetStepGroupData(row._stepGroup, step, records, shop, now);
    }

    /// <summary>
    /// Step 0: the first product in step order not yet bought up, else the last one; step n: the
    /// n-th product, the last when the series is shorter. Null for an unknown series.
    /// </summary>
    public DesignShop.Data? GetStepGroupData(int stepGroup, int step, IEnumerable<ShopRecord> records, DesignShop? shop, DateTime now)
    {
        var series = shop?.GetStepUpData(stepGroup);
        if (series == null || series.Count == 0) return null;
        var products = series.Values.ToList();
        if (step > 0) return products[Math.Min(step, products.Count) - 1];

        var byId = new Dictionary<int, ShopRecord>();
        foreach (var r in records) byId[r._shopId] = r;
        foreach (var p in products)
            if (!byId.TryGetValue(p._id, out var r) || r.GetCount(p, now) < p._limitedCount) return p;
        return products[^1];
    }
}
