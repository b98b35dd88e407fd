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
}
