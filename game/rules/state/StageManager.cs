using WorldType = Game.Rules.Tables.DesignWorld.Data.WorldType;

namespace Game.Rules.State;

/// <summary>A cleared stage, as the server keeps it.</summary>
public class Stage
{
    public long _idx;
    public int _userId;
    public int _worldId;
    public int _stage;
    public int _playCount;

    public DesignWorld.Data? GetDesignWorld() => GetDesignWorld(TableSet.Default);

    public DesignWorld.Data? GetDesignWorld(TableSet tables) => tables.Get<DesignWorld>()?.GetData(_worldId);

    public DesignStage.Data? GetDesignStage() => GetDesignStage(TableSet.Default);

    public DesignStage.Data? GetDesignStage(TableSet tables) => tables.Get<DesignStage>()?.GetStage(_worldId, _stage);
}

/// <summary>One stage-jump offer: how far it jumps and what it costs.</summary>
public class StageJumpData
{
    public int _index;
    public int _jumpStage;
    public long _price;
}

/// <summary>
/// The player's progress through the worlds: which stages are cleared, what the last battle
/// answer left for the result screens, the idle and access rewards, the clear statistics of all
/// players, and the questions the maps ask (is a world open and for how long, is a stage playable,
/// current or open). Tables and the game clock are the default ones unless handed in.
/// </summary>
public sealed class StageManager : TableReader
{
    /// <summary>The mission counters of cleared stages.</summary>
    public sealed class ClearStageData
    {
        public enum ClearType
        {
            Clear_Stage = 0,
            Attribute_Stage = 1,
            Victory_Type_Stage = 2,
        }

        public readonly Dictionary<ClearType, Dictionary<int, int>> _clearStageList = new();

        /// <summary>The counters of a type, or a new empty map that is not kept.</summary>
        public Dictionary<int, int> GetClearType(ClearType type) => _clearStageList.TryGetValue(type, out var m) ? m : new Dictionary<int, int>();

        public int GetClearType(ClearType type, int key) => GetClearType(type).TryGetValue(key, out var n) ? n : 0;
    }

    /// <summary>The text a closed world shows in place of its countdown.</summary>
    public const int ClosedTextId = 57804;

    private static StageManager? _instance;

    public static StageManager Instance => _instance ??= new StageManager();

    /// <summary>Forgets the progress (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Cleared stages: world id to stage number to record.</summary>
    public readonly Dictionary<int, Dictionary<int, Stage>> _stage = new();

    public int _clearWorldId;
    public int _clearStageId;
    public int _nextStageId;
    public List<int> _closeStage = new();
    public bool _isFirstClearCharacterReward;
    public OpenContent.Type _openContentType = OpenContent.Type.max;
    public StageAutoRewardData _stageAutoReward = new();
    public AccessRewardData _accessReward = new();
    public bool _isFirstClear;
    public readonly ClearStageData _clearStageData = new();
    public DateTime _stageStatUpdateTime = Util.GetCurrentTime().AddDays(-1);
    public long _totalUser = 1;
    public readonly Dictionary<int, Dictionary<int, StatGetStage>> _stageStat = new();

    // ---- cleared stages -----------------------------------------------------------------------

    /// <summary>Stores the stages (after clearing, when asked); a missing list changes nothing and is logged.</summary>
    public void SetStageList(IEnumerable<Stage>? list, bool clear)
    {
        if (list == null)
        {
            Log.Warning("StageManager.SetStageList: the answer carried no stage list; the stages stay as they were");
            return;
        }
        if (clear) _stage.Clear();
        foreach (var s in list) SetStage(s);
    }

    public void SetStage(Stage? stage)
    {
        if (stage == null) return;
        if (!_stage.TryGetValue(stage._worldId, out var world)) _stage[stage._worldId] = world = new Dictionary<int, Stage>();
        world[stage._stage] = stage;
    }

    public Stage? GetStage(int worldId, int stage) =>
        _stage.TryGetValue(worldId, out var w) && w.TryGetValue(stage, out var s) ? s : null;

    /// <summary>The world's cleared stages by stage number, or null.</summary>
    public Dictionary<int, Stage>? GetStage(int worldId) => _stage.TryGetValue(worldId, out var w) ? w : null;

    public Stage? GetStage(DesignStage.Data? row) => row == null ? null : GetStage(row._worldId, row._stage);

    public bool IsClear(int worldId, int stage) => GetStage(worldId, stage) != null;

    public int IsClearCount(int worldId) => _stage.TryGetValue(worldId, out var w) ? w.Count : 0;

    /// <summary>The number of cleared stages, or 1 for a world without any.</summary>
    public int GetLastStage(int worldId) => IsClearCount(worldId) is var n and > 0 ? n : 1;

    /// <summary>The cleared stage of the highest number (the first found on a tie), or null.</summary>
    public Stage? GetMaxClearStage(int worldId)
    {
        Stage? max = null;
        foreach (var s in GetStage(worldId)?.Values ?? Enumerable.Empty<Stage>())
            if (max == null || s._stage > max._stage) max = s;
        return max;
    }

    /// <summary>
    /// Every design stage of the world has a cleared record. Records of stages the design no
    /// longer has do not count; a world without design stages is never cleared.
    /// </summary>
    public bool IsClearWorld(int worldId)
    {
        var cleared = GetStage(worldId);
        var design = Tables.Get<DesignStage>()?.GetDataFromWorld(worldId);
        if (cleared == null || cleared.Count == 0 || design == null || design.Count == 0) return false;
        return design.Keys.All(cleared.ContainsKey);
    }

    // ---- playable, current, open --------------------------------------------------------------

    /// <summary>The world can be played now (its first stage).</summary>
    public bool IsActive(int worldId) => IsActive(worldId, 1, Util.GetCurrentTime());

    public bool IsActive(int worldId, int stage) => IsActive(worldId, stage, Util.GetCurrentTime());

    /// <summary>The stage can be played at <paramref name="now"/>: its world is open and the stage before it is cleared.</summary>
    public bool IsActive(int worldId, int stage, DateTime now)
    {
        var world = Tables.Get<DesignWorld>()?.GetData(worldId);
        if (world == null) return false;
        if (world._openWorld > 0 && !IsClearWorld(world._openWorld)) return false;
        if (!world.IsActiveTime(now)) return false;
        return stage < 2 || IsClear(worldId, stage - 1);
    }

    /// <summary>The stage is the next one to clear: not cleared, and the first or after a cleared one.</summary>
    public bool IsCurrent(int worldId, int stage) => !IsClear(worldId, stage) && (stage == 1 || IsClear(worldId, stage - 1));

    /// <summary>The stage's opening condition holds: no condition, a 0 in it, or a cleared stage of its world among it.</summary>
    public bool IsOpen(DesignStage.Data row) =>
        row._openStage.Count == 0 || row._openStage.Any(n => n == 0 || IsClear(row._worldId, n));

    /// <summary>Some hour-limited world of the world-map type is open now.</summary>
    public bool AlertWorld(int worldMapType) =>
        Tables.Get<DesignWorld>()?.GetWorldMapTypeList(worldMapType)?.Any(w => w.IsTimeWorld() && IsActive(w._id)) ?? false;

    // ---- open windows -------------------------------------------------------------------------

    /// <summary>Where the world's current open window ends and how long it lasts; false when open without an end or closed.</summary>
    private bool GetWindow(int worldId, DateTime now, out DateTime start, out DateTime end)
    {
        start = end = DateTime.MinValue;
        var world = Tables.Get<DesignWorld>()?.GetData(worldId);
        if (world == null || !IsActive(worldId, 1, now)) return false;
        world.IsActiveTime(now, out var dayOfWeek, out var startHour, out var endHour);
        var today = now.Date;
        if (startHour != null && endHour != null)
        {
            start = today.AddHours(startHour.Hour).AddMinutes(startHour.Minute);
            end = today.AddHours(endHour.Hour).AddMinutes(endHour.Minute);
            return true;
        }
        if (dayOfWeek < 0)
        {
            if (world._endDate.Year == DateTime.MaxValue.Year) return false;
            start = world._startDate;
            end = world._endDate;
            return true;
        }
        start = today;
        end = today.AddDays(1);
        return true;
    }

    /// <summary>The time left in the world's current open window; false (and the smallest span) when closed or open without an end.</summary>
    public bool GetRemainTime(int worldId, out TimeSpan ts) => GetRemainTime(worldId, Util.GetCurrentTime(), out ts);

    public bool GetRemainTime(int worldId, DateTime now, out TimeSpan ts)
    {
        ts = TimeSpan.MinValue;
        if (!GetWindow(worldId, now, out _, out var end)) return false;
        ts = end - now;
        return true;
    }

    /// <summary>The elapsed share (0 to 1) of the world's current open window; false (and 0) when there is none.</summary>
    public bool GetRemainTime(int worldId, out double share) => GetRemainTime(worldId, Util.GetCurrentTime(), out share);

    public bool GetRemainTime(int worldId, DateTime now, out double share)
    {
        share = 0;
        if (!GetWindow(worldId, now, out var start, out var end)) return false;
        var total = (end - start).TotalSeconds;
        if (total <= 0) return false;
        var remaining = (end - now).TotalSeconds;
        share = Math.Min(1.0, Math.Max(0.0, (total - remaining) / total));
        return true;
    }

    /// <summary>The countdown of the world's window; empty while open without an end; text 57804 while closed.</summary>
    public string GetRemainTimeString(int worldId) => GetRemainTimeString(worldId, Util.GetCurrentTime());

    public string GetRemainTimeString(int worldId, DateTime now)
    {
        if (GetRemainTime(worldId, now, out TimeSpan ts)) return Tables.SpanText(TableSet.SpanTextType.Remain, ts);
        return IsActive(worldId, 1, now) ? "" : Tables.String(ClosedTextId);
    }

    // ---- furthest stages ----------------------------------------------------------------------

    /// <summary>
    /// The cleared stage furthest on (world id x 1000 + stage number) over the worlds of a type
    /// (<c>Max</c> for all), counting only stages whose world and stage rows exist; the first found wins a tie.
    /// </summary>
    public Stage? GetMaxStage(WorldType type)
    {
        Stage? best = null;
        var bestKey = long.MinValue;
        var worlds = Tables.Get<DesignWorld>();
        var stages = Tables.Get<DesignStage>();
        foreach (var (worldId, cleared) in _stage)
        {
            var world = worlds?.GetData(worldId);
            if (world == null || (type != WorldType.Max && world._worldType != type)) continue;
            foreach (var s in cleared.Values)
            {
                if (stages?.GetStage(worldId, s._stage) == null) continue;
                var key = worldId * 1000L + s._stage;
                if (key <= bestKey) continue;
                best = s;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>The access reward of the furthest cleared normal stage; 0 without one.</summary>
    public float GetMaxLoginGoldBonus() => GetMaxStage(WorldType.Normal)?.GetDesignStage(Tables)?._accessRewardItemValue ?? 0;

    // ---- mission counters ---------------------------------------------------------------------

    /// <summary>Counts the cleared stages of each world for the missions.</summary>
    public void CalcClearStageData()
    {
        _clearStageData._clearStageList.Clear();
        var perWorld = new Dictionary<int, int>();
        foreach (var (worldId, cleared) in _stage)
            if (cleared.Count > 0) perWorld[worldId] = cleared.Count;
        _clearStageData._clearStageList[ClearStageData.ClearType.Clear_Stage] = perWorld;
    }

    public ClearStageData GetClearStageData() => _clearStageData;

    // ---- clear statistics ---------------------------------------------------------------------

    /// <summary>Stores the server's clear counts, one row per world and stage number.</summary>
    public void SetStageStat(IEnumerable<StatGetStage>? list)
    {
        foreach (var row in list ?? [])
        {
            if (!_stageStat.TryGetValue(row._worldId, out var world)) _stageStat[row._worldId] = world = new Dictionary<int, StatGetStage>();
            if (!world.Remove(row._stageId, out var stored)) stored = new StatGetStage();
            stored._worldId = row._worldId;
            stored._stageId = row._stageId;
            stored._clearCount = row._clearCount;
            stored._updateTime = row._updateTime;
            world[row._stageId] = stored;
        }
    }

    public StatGetStage? GetStageStat(int worldId, int stageId) =>
        _stageStat.TryGetValue(worldId, out var w) && w.TryGetValue(stageId, out var s) ? s : null;

    /// <summary>The share of players who cleared a stage, in whole percent 0 to 100; 0 while fewer than two players are counted.</summary>
    public static int GetClearPercent(long clearCount, long totalUser) =>
        totalUser < 2 ? 0 : (int)Math.Clamp(clearCount * 100 / totalUser, 0, 100);

    // ---- access rewards -----------------------------------------------------------------------

    private IEnumerable<DesignWorld.Data> AccessRewardWorlds() =>
        Tables.Get<DesignWorld>()?._accessRewardWorlds ?? Enumerable.Empty<DesignWorld.Data>();

    /// <summary>The player has a cleared stage in some access-reward world.</summary>
    public bool ShowAccessRewardInfo() => AccessRewardWorlds().Any(w => IsClearCount(w._id) > 0);

    /// <summary>Item id to the summed access reward of the cleared stages of every access-reward world that names an item.</summary>
    public Dictionary<int, long> GetAccessRewardInfo()
    {
        var info = new Dictionary<int, long>();
        foreach (var world in AccessRewardWorlds())
        {
            if (world._accessRewardItemType <= 0 || IsClearCount(world._id) == 0) continue;
            info[world._accessRewardItemType] = info.GetValueOrDefault(world._accessRewardItemType) + GetAccessRewardValue(world._id);
        }
        return info;
    }

    /// <summary>The summed access reward of the world's cleared stages (stages the design no longer has give nothing).</summary>
    public long GetAccessRewardValue(int worldId)
    {
        var stages = Tables.Get<DesignStage>();
        long sum = 0;
        foreach (var s in GetStage(worldId)?.Values ?? Enumerable.Empty<Stage>())
            sum += stages?.GetStage(worldId, s._stage)?._accessRewardItemValue ?? 0;
        return sum;
    }

    /// <summary>The stage number of the world's first stage (by design id) not cleared yet; 0 when all are.</summary>
    public int GetFragmentAccessRewardFocusStage(int worldId)
    {
        var design = Tables.Get<DesignStage>()?.GetDataFromWorld(worldId);
        if (design == null) return 0;
        foreach (var row in design.Values.OrderBy(r => r._id))
            if (!IsClear(worldId, row._stage)) return row._stage;
        return 0;
    }
}
