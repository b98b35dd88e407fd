using Game.Client.Battle.Units;

namespace Game.Client.Battle;

/// <summary>
/// What the tower, its skills, projectiles and effects reach of the running battle: the two effect
/// parents, the view's centre, the projectile launcher, the counters, the player's tower and the
/// automatic player. The running battle fills them at set-up; a field without them (the tests'
/// and samples' fields) keeps effects on the units and hits at once.
/// </summary>
public partial class BattleField
{
    public SceneObject? _battleZoneEffectRoot;
    public SceneObject? _screenEffectRoot;
    public BattleThrowManager? _throwManager;
    public BattleCalcData? _battleCalcData;
    public BattleObjectTower? _userTower;
    public BattleAutoPlay? _autoPlay;

    /// <summary>The x of the view's centre on the field; the field's middle when no camera says otherwise.</summary>
    public float _viewCenterPosX = float.NaN;

    public SceneObject? GetBattleZoneEffectRoot() => _battleZoneEffectRoot is { IsAlive: true } r ? r : null;

    public SceneObject? GetScreenEffectRoot() => _screenEffectRoot is { IsAlive: true } r ? r : null;

    public virtual float GetViewCenterPosX() =>
        !float.IsNaN(_viewCenterPosX) ? _viewCenterPosX : (_designStage?._stageSize ?? 0) / 2f;

    /// <summary>The field's width: the stage row's size.</summary>
    public int StageSize => _designStage?._stageSize ?? 0;

    /// <summary>Switches automatic play, once the automatic player exists.</summary>
    public void SetAutoPlay(bool isAuto) => _autoPlay?.SetAutoPlay(isAuto);

    /// <summary>The battle's counters, added to the battle root on first use.</summary>
    public BattleCalcData GetBattleCalcData() => _battleCalcData ??= Owner.GetOrAdd<BattleCalcData>();
}

/// <summary>What the result popup reports of a battle: tower-skill uses and enemy kills, by key.</summary>
public sealed class BattleCalcData : Component
{
    public enum Type
    {
        TowerSkillCount = 0,
        KillCount = 1,
    }

    public readonly Dictionary<Type, Dictionary<int, int>> _data = new();

    public void AddValue(Type type, int key)
    {
        if (!_data.TryGetValue(type, out var counts)) _data[type] = counts = new Dictionary<int, int>();
        counts[key] = counts.GetValueOrDefault(key) + 1;
    }

    /// <summary>The counts of a type; a new empty map (not stored) when it has none.</summary>
    public Dictionary<int, int> GetValue(Type type) => _data.TryGetValue(type, out var counts) ? counts : new Dictionary<int, int>();

    public int GetValue(Type type, int key) => _data.TryGetValue(type, out var counts) ? counts.GetValueOrDefault(key) : 0;

    /// <summary>The sum of the counts of every key at or above the compare value.</summary>
    public int GetValueCompare(Type type, int compare) =>
        _data.TryGetValue(type, out var counts) ? counts.Where(kv => kv.Key >= compare).Sum(kv => kv.Value) : 0;
}
