namespace Game.Rules.State;

/// <summary>The player's record of one gacha offer: last pull, step count and purchases toward the buy limit.</summary>
public class GachaRecord
{
    public int _userId;
    public bool _isFree;
    public int _gachaGroupIdx;
    public int _stepCount;
    public DateTime _changeTime;
    public DateTime _stepLimitChangeTime;
    public int _accumBuyCount;
    public int _limitCount;
    public DateTime _buyLimitChangeTime;

    public int GetStepCount(GachaGroup group) => GetStepCount(group, Util.GetCurrentTime());

    /// <summary>The step count, 0 once the day, week or month of the offer's limit period has passed since it changed.</summary>
    public int GetStepCount(GachaGroup group, DateTime now) =>
        LimitPeriod.CountAt(group._limitedType, _stepLimitChangeTime, _stepCount, now);

    public int GetBuyCount(GachaGroup group) => GetBuyCount(group, Util.GetCurrentTime());

    /// <summary>
    /// Purchases counted for the buy limit: only a day limit starts again on the client; week and
    /// month limits keep the count until the server's record says otherwise.
    /// </summary>
    public int GetBuyCount(GachaGroup group, DateTime now) =>
        LimitPeriod.DayCountAt(group._limitedType, _stepLimitChangeTime, _accumBuyCount, now);
}

/// <summary>
/// The bonus-point progress of a bonus group: points collected over repeating cycles of
/// thresholds, and the last threshold paid.
/// </summary>
public class GachaBonusRecord
{
    public int _userId;
    public int _gachaBonusGroupId;
    public long _bonusPoint;
    public int _bonusStep;
    public long _bonusRewardPoint;
    public DateTime _changeTime;

    /// <summary>Adds collected points, then starts over when the group's cycles are used up.</summary>
    public void AddBonusPoint(long points, GachaGroup group)
    {
        _bonusPoint += points;
        ResetBonusCount(group);
    }

    public void ResetBonusCount(GachaGroup group)
    {
        if (group._bonusResetCount <= 0 || !IsEnd(group)) return;
        if (_bonusPoint < group._bonusResetCount * CycleLength(group)) return;
        _bonusPoint = 0;
        _bonusStep = 0;
        _bonusRewardPoint = 0;
    }

    /// <summary>Pays the next threshold the points have reached, if any: moves the pointer to it and says so.</summary>
    public bool GetBonusGacha(GachaGroup group)
    {
        var m = CycleLength(group);
        var reachedCycle = Cycle(_bonusPoint, m);
        var reachedStep = Step(_bonusPoint, group._bonusRewardPoint, m);
        foreach (var (d, e) in WalkFromPointer(group))
        {
            if (e > reachedCycle || (e == reachedCycle && d + 1 > reachedStep)) return false;
            if (!PaysIn(group, d, e)) continue;
            _bonusStep = d + 1;
            _bonusRewardPoint = group._bonusRewardPoint[d] + e * m;
            return true;
        }
        return false;
    }

    /// <summary>No threshold can pay before the cycles of the reset count are used up.</summary>
    public bool IsEnd(GachaGroup group)
    {
        foreach (var (d, e) in WalkFromPointer(group))
        {
            if (e >= group._bonusResetCount) return true;
            if (PaysIn(group, d, e)) return false;
        }
        return true;
    }

    /// <summary>The thresholds after the last paid one, as (index, cycle), wrapping into the next cycle without end; none without thresholds.</summary>
    private IEnumerable<(int index, long cycle)> WalkFromPointer(GachaGroup group)
    {
        var thresholds = group._bonusRewardPoint;
        if (thresholds.Count == 0) yield break;
        var m = CycleLength(group);
        var e = Cycle(_bonusRewardPoint, m);
        var d = Step(_bonusRewardPoint, thresholds, m);
        while (true)
        {
            if (d >= thresholds.Count)
            {
                d = 0;
                e++;
            }
            yield return (d, e);
            d++;
        }
    }

    private static bool PaysIn(GachaGroup group, int index, long cycle)
    {
        var times = index < group._bonusRewardCount.Count ? group._bonusRewardCount[index] : 0;
        return times <= 0 || cycle < times;
    }

    private static long CycleLength(GachaGroup group) => group._bonusRewardPoint.Count > 0 ? group._bonusRewardPoint[^1] : 0;

    private static long Cycle(long points, long m) => m > 0 ? points / m : 0;

    private static int Step(long points, List<int> thresholds, long m)
    {
        var within = m > 0 ? points % m : points;
        return thresholds.Count(t => t <= within);
    }
}
