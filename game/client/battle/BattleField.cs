using Game.Client.Battle.Units;

namespace Game.Client.Battle;

/// <summary>
/// What the units of a battle reach of the running battle: the two unit lists (the player's side
/// with the tower first, the enemies), the stage row, the cancel list of pending hits, the battle
/// log, the kill counter, the screen shake and the battle's one random source, seeded so that a
/// battle of a given seed replays the same. The running battle sits on the battle root and is
/// built on this.
/// </summary>
public partial class BattleField : Component
{
    /// <summary>Lines kept for the developer log; older lines go first.</summary>
    public const int LogLimit = 2000;

    /// <summary>Developer switch shared by all battles: units draw their outline boxes.</summary>
    public static bool _drawLine;

    public DesignStage.Data? _designStage;
    public bool _isPlay = true;
    public long _createNum = 1;
    public readonly List<BattleObjectBase> _userList = new();
    public readonly List<BattleObjectBase> _enemyList = new();
    public readonly List<BattleObjectBase> _cancelAttackSchedule = new();
    public SceneObject? _shaking;
    public int _killCount;
    public BattleRandom _random;

    public BattleField() => _random = new BattleRandom(_seed);

    private Engine.Particles.TemplatePool? _pool;

    /// <summary>Hit effects and damage numbers of this battle, built once and shown again hit after hit.</summary>
    public Engine.Particles.TemplatePool Pool => _pool is { IsAlive: true } p ? p : _pool = new Engine.Particles.TemplatePool(Owner);

    /// <summary>The template each effect row builds, found once per battle instead of once per hit.</summary>
    public readonly Dictionary<DesignSkillEffect.Data, Engine.UI.Template> _effectTemplates = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// What the units' numbers are judged in: the client's state with this battle's own bonus rows
    /// (handed, never process-wide, so battles can run side by side). Without its own rows a
    /// field judges by the client's state as it stands.
    /// </summary>
    public StatContext? _stats;

    public StatContext Stats => _stats ?? StatContext.Client;

    /// <summary>The battle log: each line with the side that wrote it.</summary>
    public readonly BattleLogLines _battleLog = new(LogLimit);

    private readonly Stack<System.Text.StringBuilder> _freeLines = new();

    /// <summary>The seed the battle's dice started from: with the same frame times it plays the same battle again.</summary>
    public int _seed = Environment.TickCount;

    /// <summary>Starts the battle's dice again from a seed: the same seed gives the same battle.</summary>
    public void SetSeed(int seed)
    {
        _seed = seed;
        _random = new BattleRandom(seed);
    }

    public void AddLog(bool isUser, string text) => _battleLog.Add(isUser, text.AsSpan());

    public void AddLog(bool isUser, System.Text.StringBuilder text) => _battleLog.Add(isUser, text);

    /// <summary>An empty line to write a log line into, piece by piece; hand it back with <see cref="ReturnLine"/>.</summary>
    public System.Text.StringBuilder RentLine() => _freeLines.Count > 0 ? _freeLines.Pop() : new System.Text.StringBuilder(128);

    public void ReturnLine(System.Text.StringBuilder line)
    {
        line.Clear();
        _freeLines.Push(line);
    }

    private const int FreeBuffLimit = 1024;

    // Room for every record it keeps, made with the field: records come back in bursts as a fight's statuses end.
    private readonly Stack<Units.BuffCondition.BuffData> _freeBuffs = new(FreeBuffLimit);
    private int _buffsMade;

    /// <summary>
    /// A buff record for a hit to fill in, used again after an earlier buff has gone (see <see cref="ReturnBuff"/>).
    /// None waiting (more statuses at once than ever before), it makes a quarter as many again as it has made,
    /// to wait for the next such peak, as a list grows by more than one.
    /// </summary>
    public Units.BuffCondition.BuffData RentBuff()
    {
        if (_freeBuffs.Count > 0) return _freeBuffs.Pop();
        var ahead = Math.Min(_buffsMade / 4, FreeBuffLimit);
        for (var i = 0; i < ahead; i++) _freeBuffs.Push(new Units.BuffCondition.BuffData { _reusable = true });
        _buffsMade += 1 + ahead;
        return new Units.BuffCondition.BuffData { _reusable = true };
    }

    public void ReturnBuff(Units.BuffCondition.BuffData buff)
    {
        if (!buff._reusable || _freeBuffs.Count >= FreeBuffLimit) return;
        buff._designSkillFunction = null!;
        buff._designBuff = null;
        _freeBuffs.Push(buff);
    }

    /// <summary>Takes a unit out of its side's list (at its death).</summary>
    public void RemoveHero(bool isUser, BattleObjectBase unit) => (isUser ? _userList : _enemyList).Remove(unit);

    /// <summary>The opposing side of a unit: the enemies for the player's side, the player's side (tower first) for an enemy.</summary>
    public List<BattleObjectBase> Opponents(bool isUser) => isUser ? _enemyList : _userList;

    public List<BattleObjectBase> Own(bool isUser) => isUser ? _userList : _enemyList;

    // ---- the cancel list ------------------------------------------------------------------------

    public void AddCancelAttackSchedule(BattleObjectBase target)
    {
        if (!_cancelAttackSchedule.Contains(target)) _cancelAttackSchedule.Add(target);
    }

    public void ClearCancelAttackSchedule() => _cancelAttackSchedule.Clear();

    /// <summary>Every unit frozen during the delivery that ends is taken out of every pending hit.</summary>
    public void CancelAttackSchedule()
    {
        if (_cancelAttackSchedule.Count == 0) return;
        foreach (var target in _cancelAttackSchedule.ToList())
            if (BattleObjectBase.IsPresent(target)) CancelAttackSchedule(target);
        _cancelAttackSchedule.Clear();
    }

    /// <summary>Every living unit of both sides but the tower drops its pending hits on the target.</summary>
    public void CancelAttackSchedule(BattleObjectBase target)
    {
        foreach (var unit in _userList.Concat(_enemyList).ToList())
            if (BattleObjectBase.IsPresent(unit) && !unit._isDeath && !unit.IsTower) unit.CancelAttackSchedule(target);
    }

    // ---- projectiles -----------------------------------------------------------------------------

    /// <summary>
    /// An arced projectile of an effect id toward a target with its splash list; it applies the
    /// function on arrival. Without a projectile launcher the hit arrives at once.
    /// </summary>
    public virtual void ArrowFire(BattleObjectHero attacker, SkillTarget.SkillTargetData data, BattleObjectBase target,
        List<BattleObjectBase> rangeList, int arrowEffect)
    {
        var row = data._designSkillFunction;
        if (_throwManager != null && _throwManager.IsAlive)
        {
            _throwManager.FireArrow(attacker, data._designSkill, data._skillLevel, row, target, rangeList);
            return;
        }
        attacker.Apply(target, row, data._skillLevel);
        foreach (var splash in rangeList.ToList())
            if (BattleObjectBase.IsPresent(splash) && !splash._isDeath) attacker.Apply(splash, row, data._skillLevel);
    }

    private bool _penetrateWarned;

    /// <summary>A piercing projectile; without a projectile launcher it is said once and nothing flies.</summary>
    public virtual void PenetrateFire(BattleObjectHero attacker, SkillTarget.SkillTargetData data)
    {
        if (_throwManager != null && _throwManager.IsAlive)
        {
            _throwManager.FirePenetrate(attacker, new BattleThrowManager.ArrowData
            {
                _designSkill = data._designSkill, _skillLevel = data._skillLevel, _designSkillFunction = data._designSkillFunction,
            });
            return;
        }
        if (_penetrateWarned) return;
        _penetrateWarned = true;
        Log.Warning($"this battle has no launcher for piercing projectiles; skill function {data._designSkillFunction._id} of {attacker.GetLogName()} fires nothing");
    }

    // ---- counters and the view ------------------------------------------------------------------

    /// <summary>An enemy died in play.</summary>
    public virtual void AddKill() => _killCount++;

    /// <summary>Shakes the field's shaking layer for that time, when the battle has one.</summary>
    public virtual void ScreenShaking(float time)
    {
        if (_shaking == null || !_shaking.IsAlive) return;
        var shake = Game.Client.Widgets.Shaking.Add(_shaking);
        shake.Init();
        shake.StartShaking(time, 7f);
    }
}

/// <summary>The battle's dice: criticals, shuffles and spawn heights draw from it, so a seed replays a battle.</summary>
public sealed class BattleRandom
{
    private readonly Random _rng;

    public BattleRandom(int seed) => _rng = new Random(seed);

    /// <summary>Uniform in [min, max); min when the two are equal or the range is empty.</summary>
    public int Next(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>The generator itself, for the shared shuffle.</summary>
    public Random Source => _rng;

    /// <summary>Shuffles the list in place.</summary>
    public void Shuffle<T>(IList<T> list) => ShuffleData.Shuffle(list, _rng);
}
