using Engine.UI;

namespace Game.Client.Battle;

/// <summary>What the wave scheduler reaches of its battle: the stage, whether it plays, and where enemies and wave bonuses go.</summary>
public interface IWaveField
{
    DesignStage.Data? Stage { get; }

    bool IsPlaying { get; }

    /// <summary>The wave bar, when the battle shows one.</summary>
    UISlider? WaveBar { get; }

    void SpawnEnemy(Character enemy);

    void AddEnemyPatternContentsFunction(IReadOnlyList<ContentsFunctionData> rows, float time);
}

/// <summary>
/// When which enemies enter: the battle clock, the stage's wave rows stepped by the shared rule
/// (<see cref="WavePattern"/>), each firing's enemies let in one cool time apart, the wave's timed
/// bonus rows, and the bar of the wave time left. It tells the battle when every wave is done.
/// </summary>
public sealed class BattleEnemySummon : Component
{
    /// <summary>One running wave row and the enemy it sends (one record shared by its spawns; each unit gets its own copy).</summary>
    public sealed class PatternData
    {
        public readonly WavePattern _pattern;
        public readonly Character? _character;

        public PatternData(WavePattern pattern, Character? character)
        {
            _pattern = pattern;
            _character = character;
        }

        public DesignEnemyPattern.Data _designEnemyPattern => _pattern._designEnemyPattern;
    }

    /// <summary>A spawn waiting for its delay.</summary>
    public struct SummonScheduleData
    {
        public float _time;
        public Character _character;
    }

    public float _time;
    public float _waveTime;
    public UISlider? _waveSlider;
    public IWaveField? _battleData;
    public readonly List<PatternData> _patternDataList = new();
    public readonly List<SummonScheduleData> _summonScheduleData = new();

    public void Init(IWaveField battle)
    {
        _battleData = battle;
        _waveTime = 0f;
        _waveSlider = battle.WaveBar;
        var stage = battle.Stage;
        var patterns = TableManager.Get<DesignEnemyPattern>();
        if (stage != null)
        {
            foreach (var id in stage._enemyPattern)
                foreach (var row in patterns?.GetData(id) ?? [])
                {
                    var hero = row.GetCharacter(stage);
                    if (hero != null) hero._level = Math.Max(1, hero._level + stage._enemyPlusLevel);
                    _patternDataList.Add(new PatternData(new WavePattern(row), hero));
                }
            _waveTime = stage.GetWaveTime();
        }
        UpdateWaveTime();
    }

    protected override void Update()
    {
        UpdateWaveTime();
        if (_battleData == null || !_battleData.IsPlaying) return;
        Step(Time.DeltaTime);
    }

    /// <summary>One frame of the battle clock: pending spawns first, then the patterns.</summary>
    public void Step(float delta)
    {
        _time = Math.Min(_time + delta, WaveTimetable.MaxClock);
        // Entries due this frame leave in place, so nothing is allocated per frame.
        var kept = 0;
        var count = _summonScheduleData.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _summonScheduleData[i];
            entry._time -= delta;
            if (entry._time <= 0f) _battleData?.SpawnEnemy(entry._character);
            else _summonScheduleData[kept++] = entry;
        }
        // A spawn may (in principle) schedule more: keep what was appended meanwhile.
        for (var i = count; i < _summonScheduleData.Count; i++) _summonScheduleData[kept++] = _summonScheduleData[i];
        _summonScheduleData.RemoveRange(kept, _summonScheduleData.Count - kept);
        CalcPattern(delta);
    }

    public void CalcPattern(float delta)
    {
        foreach (var p in _patternDataList)
        {
            if (!p._pattern.Step(_time, delta)) continue;
            var row = p._designEnemyPattern;
            if (row._summonEnemyAmount > 0 && p._character != null)
                for (var k = 0; k < row._summonEnemyAmount; k++)
                    _summonScheduleData.Add(new SummonScheduleData { _time = p._pattern.SpawnDelay(k), _character = p._character });
            if (row._contentsFunctionData.Count > 0)
                _battleData?.AddEnemyPatternContentsFunction(row._contentsFunctionData, row._contentsFunctionTime);
        }
    }

    /// <summary>Every wave is done: nothing pending and every limited row through.</summary>
    public bool CheckSummonFinish()
    {
        if (_summonScheduleData.Count > 0) return false;
        foreach (var p in _patternDataList)
            if (!p._pattern.IsFinished(_time)) return false;
        return true;
    }

    /// <summary>Developer end of the waves: the clock at the wave time, nothing left to come.</summary>
    public void Finish()
    {
        _time = _waveTime;
        _patternDataList.Clear();
        _summonScheduleData.Clear();
        UpdateWaveTime();
    }

    /// <summary>The bar empties over the wave time; a stage without wave time shows it empty once the clock runs.</summary>
    public void UpdateWaveTime()
    {
        if (_waveSlider == null) return;
        _waveSlider.Value = WaveBar(_time, _waveTime);
    }

    public static float WaveBar(float time, float waveTime) =>
        time <= 0f ? 1f : waveTime <= 0f ? 0f : 1f - Math.Min(time, waveTime) / waveTime;
}
