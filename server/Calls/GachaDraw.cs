namespace Server.Calls;

/// <summary>The draws of a gacha offer: each pull takes one entry of the offer's pool, its chance its weight's share.</summary>
public static class GachaDraw
{
    /// <summary>
    /// One entry of a pool, by weight (<see cref="GachaData._characterSeed"/>). A pool without any
    /// positive weight cannot be drawn from: the offer's data is broken and the pull is refused.
    /// </summary>
    public static GachaData Pick(IReadOnlyList<GachaData> pool, Random random)
    {
        long total = 0;
        foreach (var entry in pool) total += Math.Max(0, entry._characterSeed);
        if (total <= 0) throw new InvalidDataException("the gacha pool has no entry with a weight above 0");
        var roll = random.NextInt64(total);
        foreach (var entry in pool)
        {
            var weight = Math.Max(0, entry._characterSeed);
            if (roll < weight) return entry;
            roll -= weight;
        }
        throw new InvalidOperationException("the roll fell outside the pool");
    }

    /// <summary>
    /// The entries of <paramref name="pulls"/> pulls of an offer; the last pull of a multi-pull
    /// takes the offer's last pool when it has one.
    /// </summary>
    public static List<GachaData> Draw(GachaGroup offer, int pulls, Random random)
    {
        var list = new List<GachaData>(pulls);
        for (var i = 0; i < pulls; i++)
        {
            var last = !offer._isSingleGacha && i == pulls - 1 && offer._lastGachaDataList.Count > 0;
            list.Add(Pick(last ? offer._lastGachaDataList : offer._gachaDataList, random));
        }
        return list;
    }
}
