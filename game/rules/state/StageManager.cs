namespace Game.Rules.State;

/// <summary>A cleared stage, as the server keeps it.</summary>
public class Stage
{
    public long _idx;
    public int _userId;
    public int _worldId;
    public int _stage;
    public int _playCount;

    public DesignWorld.Data? GetDesignWorld() => TableSet.Default.Get<DesignWorld>()?.GetData(_worldId);

    public DesignStage.Data? GetDesignStage() => TableSet.Default.Get<DesignStage>()?.GetStage(_worldId, _stage);
}

/// <summary>
/// The player's stage progress: which stages are cleared and which worlds are open. This holds the
/// clears, the clear statistics, the idle and access rewards and the opening rules the shop and
/// the special missions read; the stage progress code completes it.
/// </summary>
public sealed class StageManager
{
    private static StageManager? _instance;

    public static StageManager Instance => _instance ??= new StageManager();

    private TableSet? _tables;

    /// <summary>The tables the rules read: the ones handed over, else the default set.</summary>
    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }

    /// <summary>Forgets the progress (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    /// <summary>Cleared stages: world id to stage number to record.</summary>
    public readonly Dictionary<int, Dictionary<int, Stage>> _stage = new();

    /// <summary>How many players cleared each stage: world id to stage number to figure.</summary>
    public readonly Dictionary<int, Dictionary<int, StatGetStage>> _stageStat = new();

    public StageAutoRewardData _stageAutoReward = new();
    public AccessRewardData _accessReward = new();
    public DateTime _stageStatUpdateTime;
    public long _totalUser;

    /// <summary>Copies each server figure into the stored one of its stage (made when missing).</summary>
    public void SetStageStat(IEnumerable<StatGetStage> list)
    {
        foreach (var row in list)
        {
            if (row == null) continue;
            if (!_stageStat.TryGetValue(row._worldId, out var world)) _stageStat[row._worldId] = world = new Dictionary<int, StatGetStage>();
            if (!world.TryGetValue(row._stageId, out var stored)) world[row._stageId] = stored = new StatGetStage();
            stored._worldId = row._worldId;
            stored._stageId = row._stageId;
            stored._clearCount = row._clearCount;
            stored._updateTime = row._updateTime;
        }
    }

    public StatGetStage? GetStageStat(int worldId, int stage) =>
        _stageStat.TryGetValue(worldId, out var w) && w.TryGetValue(stage, out var s) ? s : null;

    public void SetStageList(IEnumerable<Stage> list, bool clear)
    {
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

    public bool IsClear(int worldId, int stage) => GetStage(worldId, stage) != null;

    public int IsClearCount(int worldId) => _stage.TryGetValue(worldId, out var w) ? w.Count : 0;

    /// <summary>Every design stage of the world is cleared.</summary>
    public bool IsClearWorld(int worldId)
    {
        var cleared = IsClearCount(worldId);
        if (cleared == 0) return false;
        return Tables.Get<DesignStage>()?.GetDataFromWorld(worldId)?.Count == cleared;
    }

    /// <summary>The world can be played now (its first stage).</summary>
    public bool IsActive(int worldId) => IsActive(worldId, 1);

    /// <summary>The stage can be played now: its world is open and the stage before it is cleared.</summary>
    public bool IsActive(int worldId, int stage)
    {
        var world = Tables.Get<DesignWorld>()?.GetData(worldId);
        if (world == null) return false;
        if (world._openWorld > 0 && !IsClearWorld(world._openWorld)) return false;
        if (!world.IsActiveTime(Util.GetCurrentTime())) return false;
        return stage < 2 || IsClear(worldId, stage - 1);
    }
}
