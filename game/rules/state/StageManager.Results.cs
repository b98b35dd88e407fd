namespace Game.Rules.State;

/// <summary>
/// What the last stage answer left for the main scene to show: the stage and world just cleared,
/// the stage opened next, a first-clear hero reward and a newly opened feature. The stage calls
/// fill them; this holds the fields and the countdown text of a timed world.
/// </summary>
public sealed partial class StageManager
{
    public int _clearWorldId;
    public int _clearStageId;
    public int _nextStageId;
    public bool _isFirstClearCharacterReward;
    public OpenContent.Type _openContentType = OpenContent.Type.max;

    /// <summary>"d h m" until a timed world closes; empty for a world without a closing time or one that is closed.</summary>
    public string GetRemainTimeString(int worldId) => GetRemainTimeString(worldId, Util.GetCurrentTime());

    public string GetRemainTimeString(int worldId, DateTime now)
    {
        var world = Tables.Get<DesignWorld>()?.GetData(worldId);
        if (world == null || world._worldType != DesignWorld.Data.WorldType.Event) return "";
        if (!world.IsActiveTime(now, out _, out _, out var endHour)) return "";
        var end = endHour != null && endHour._DateTime != DateTime.MaxValue ? now.Date.AddHours(endHour.Hour).AddMinutes(endHour.Minute + 1) : world._endDate;
        if (end > world._endDate) end = world._endDate;
        var left = end - now;
        if (left <= TimeSpan.Zero) return "";
        return left.TotalDays >= 1
            ? $"{(int)left.TotalDays}d {left.Hours}h"
            : $"{left.Hours}h {left.Minutes:00}m";
    }
}
