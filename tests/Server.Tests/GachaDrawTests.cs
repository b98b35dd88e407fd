/*
 * Holds GachaDraw's weighted choice to its weights with a long seeded run of single picks, then
 * pins two edge cases by exact result: a pool with no positive weight and a multi-pull.
 */
using Server.Calls;

namespace Server.Tests;

public class GachaDrawTests
{
    /// <summary>
    /// Entries are numbered from 1 by position, so the fifth weight belongs to _idx 5.
    /// </summary>
    private static List<GachaData> Pool(params int[] weights) =>
        weights.Select((w, i) => new GachaData { _idx = i + 1, _characterId = 1001 + i, _characterSeed = w }).ToList();

    [Fact]
    public void Ten_thousand_seeded_pulls_follow_the_pool_weights_within_three_standard_deviations()
    {
        var pool = Pool(40, 30, 20, 10, 0);
        var random = new Random(20261227);
        var counts = new Dictionary<int, int>();
        const int n = 10_000;
        for (var i = 0; i < n; i++)
        {
            var id = GachaDraw.Pick(pool, random)._idx;
            counts[id] = counts.GetValueOrDefault(id) + 1;
        }
        foreach (var entry in pool)
        {
            // The weights sum to 100, so 40 means 0.4: 4000 hits expected, give or take 147.
            var p = entry._characterSeed / 100.0;
            var sigma = Math.Sqrt(n * p * (1 - p));
            Assert.InRange(counts.GetValueOrDefault(entry._idx), n * p - 3 * sigma, n * p + 3 * sigma);
        }
        Assert.False(counts.ContainsKey(5)); // a weight of 0 is never drawn
    }

    [Fact]
    public void A_pool_without_weight_is_refused_and_a_multi_pull_ends_on_its_last_pool()
    {
        Assert.Throws<InvalidDataException>(() => GachaDraw.Pick(Pool(0, -3), new Random(1)));
        // Both pools hold one entry, which makes the ten results certain.
        var offer = new GachaGroup { _isSingleGacha = false, _gachaDataList = Pool(1), _lastGachaDataList = [new GachaData { _idx = 99, _characterSeed = 5 }] };
        var drawn = GachaDraw.Draw(offer, 10, new Random(2));
        Assert.Equal(Enumerable.Repeat(1, 9).Append(99), drawn.Select(d => d._idx));
    }
}
