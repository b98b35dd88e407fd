namespace Game.Rules.State;

/// <summary>One monthly pass the player holds: thirty days of daily rewards within its time.</summary>
public class ShopMonthly
{
    public const int MAX_MONTHLY_DATA = 30;

    public int _shopId;
    public DateTime _startTime;
    public DateTime _endTime;
    public DateTime _lastRewardTime;

    /// <summary>Whether the reward of day n was taken, at entry n - 1.</summary>
    public List<bool> _rewardByDay = new();

    /// <summary>The pass day of today: 1 on the start date, never above thirty.</summary>
    public int GetCurrentDayCount() => GetCurrentDayCount(Util.GetCurrentTime());

    public int GetCurrentDayCount(DateTime now) => (int)Math.Min(MAX_MONTHLY_DATA, (now.Date - _startTime.Date).TotalDays + 1);

    /// <summary>The reward of a day (from 1) was taken; a day the list does not reach is not taken.</summary>
    public bool IsRewardTaken(int day) => day >= 1 && day <= _rewardByDay.Count && _rewardByDay[day - 1];

    public bool IsEnd() => IsEnd(Util.GetCurrentTime(), TableSet.Default.Get<DesignShopReward>()?.GetMaxRewardDay(_shopId) ?? 0);

    /// <summary>The pass is over: outside its time, or its last reward day (<paramref name="maxRewardDay"/>) is taken.</summary>
    public bool IsEnd(DateTime now, int maxRewardDay) =>
        now < _startTime || now > _endTime || IsRewardTaken(maxRewardDay);

    public bool IsReward() => IsReward(Util.GetCurrentTime(), TableSet.Default.Get<DesignShopReward>()?.GetMaxRewardDay(_shopId) ?? 0);

    /// <summary>Today's reward can be taken: the pass runs, nothing was taken today and today's day is open.</summary>
    public bool IsReward(DateTime now, int maxRewardDay)
    {
        if (IsEnd(now, maxRewardDay) || _lastRewardTime.Date == now.Date) return false;
        return !IsRewardTaken(GetCurrentDayCount(now));
    }

    /// <summary>
    /// The daily reward due at <paramref name="now"/>, or null: one a game day from the day after
    /// the purchase, the earliest day not yet taken whose day the pass has passed (the reward of
    /// day n comes no sooner than game day n + 1), until the pass's last game day. A day missed is
    /// given on a later day of the pass, still one a day.
    /// </summary>
    public DesignShopReward.Data? GetDueReward(DateTime now, DesignShopReward? rewards)
    {
        if (rewards?.GetShopReward(_shopId) is not { Count: > 0 } days) return null;
        if (now.Date > _endTime.Date || _lastRewardTime.Date == now.Date) return null;
        // Whole game days since the purchase day: none on that day or before it.
        var passed = (now.Date - _startTime.Date).Days;
        foreach (var day in days.Keys.Order())
            if (day >= 1 && day <= passed && !IsRewardTaken(day)) return days[day];
        return null;
    }

    /// <summary>Marks a day's reward taken at <paramref name="now"/>.</summary>
    public void TakeReward(int day, DateTime now)
    {
        if (day < 1) return;
        while (_rewardByDay.Count < day) _rewardByDay.Add(false);
        _rewardByDay[day - 1] = true;
        _lastRewardTime = now;
    }
}
