using System.Globalization;
using Game.Client.Screens.Menu;
using ActiveTiming = Game.Rules.Tables.DesignSkill.Data.ActiveTiming;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>The hero's per-frame behaviour: immediate skills, statuses, delayed hits, attack or walk.</summary>
public partial class BattleObjectHero
{
    /// <summary>One pending hit: seconds until it lands and the target record it applies.</summary>
    public sealed class AttackScheduleData
    {
        public float _time;
        public SkillTarget.SkillTargetData _skillTargetData = null!;
    }

    public readonly List<AttackScheduleData> _attackSchedule = new();
    public SkillCondition? _skillCondition;
    public SkillTarget? _skillTarget;

    partial void InitSkillComponents()
    {
        _skillCondition = SkillCondition.Get(Owner);
        _skillTarget = SkillTarget.Get(Owner);
    }

    partial void DropAttackSchedule()
    {
        // Dropped hits are used again, once no delivery under way still holds them in its due list.
        _droppedHits.AddRange(_attackSchedule);
        _attackSchedule.Clear();
        if (!_processingSchedule) FreeDropped();
    }

    private readonly List<AttackScheduleData> _droppedHits = new();

    private void FreeDropped()
    {
        foreach (var hit in _droppedHits)
        {
            hit._skillTargetData = null!;
            _freeHits.Push(hit);
        }
        _droppedHits.Clear();
    }

    partial void LockSkills(bool isLock) => _skillCondition?.SetLock(isLock);

    public override void CancelAttackSchedule(BattleObjectBase target) => RemoveAttackSchedule(target);

    public override void AddSkillConditionValue(DesignSkill.Data.Condition condition, int count) =>
        _skillCondition?.AddConditionValue(condition, count);

    /// <summary>A player unit's window starts at the tower's right edge; an enemy's reaches ahead of its own left edge.</summary>
    public override (float min, float max) GetAttackDistance()
    {
        float d = _character?.GetAttackDistance(_battleData?._designStage, Stats) ?? 0;
        if (_isUser) return (_attackDistanceOffset, _attackDistanceOffset + d);
        var x = Owner.LocalPosition.X;
        return (_attackDistanceOffset + x - Width() / 2f - d, x);
    }

    // ---- per frame ----------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_character == null || _isDeath || !_isPlay) return;
        var dt = Time.DeltaTime;
        if (_skillCondition != null)
        {
            var now = RentSkills();
            _skillCondition.FindUseSkill(ActiveTiming.Immediately, now);
            if (now.Count > 0) UseSkill(now);
            ReturnSkills(now);
        }
        if (_isKnockBack || _isDeath) return;
        if (_stunTime > 0f) StunRemove(dt);
        if (_freezeTime > 0f) FreezeRemove(dt);
        if (_reflectTime > 0f)
        {
            _reflectTime -= dt;
            if (_reflectTime <= 0f)
            {
                _reflectValue = _reflectTime = _reflectDistance = 0f;
                RemoveBuffEffect("Reflect");
            }
        }
        if (_stunTime > 0f || _freezeTime > 0f) return;
        ProcessAttackSchedule();
        if (_isDeath) return;
        if (!Attack()) Move();
    }

    /// <summary>Delivers every pending hit whose time is used up; the others lose the frame time.</summary>
    public void ProcessAttackSchedule()
    {
        if (_attackSchedule.Count == 0) return;
        var dt = Time.DeltaTime;
        // Lists of the hero's own, reused frame after frame (fresh ones only if a delivery comes back here).
        var outer = !_processingSchedule;
        var due = outer ? _dueHits : new List<AttackScheduleData>();
        var walk = outer ? _scheduleWalk : new List<AttackScheduleData>();
        due.Clear();
        walk.Clear();
        walk.AddRange(_attackSchedule);
        _processingSchedule = true;
        try { Deliver(dt, due, walk); }
        finally
        {
            if (outer) _processingSchedule = false;
            walk.Clear();
        }
        for (var i = _attackSchedule.Count - 1; i >= 0; i--)
        {
            var hit = _attackSchedule[i];
            if (!due.Contains(hit)) continue;
            _attackSchedule.RemoveAt(i);
            // Delivered: free for the next pending hit, holding no record.
            hit._skillTargetData = null!;
            _freeHits.Push(hit);
        }
        due.Clear();
        if (outer) FreeDropped();
    }

    private readonly Stack<AttackScheduleData> _freeHits = new();

    private readonly List<AttackScheduleData> _dueHits = new(), _scheduleWalk = new();
    private bool _processingSchedule;

    private void Deliver(float dt, List<AttackScheduleData> due, List<AttackScheduleData> walk)
    {
        foreach (var hit in walk)
        {
            if (hit._time <= 0f)
            {
                hit._time = 0f;
                due.Add(hit);
            }
            else hit._time -= dt;
        }
        foreach (var hit in due)
        {
            // A status of an earlier delivery may have dropped the rest.
            if (!_attackSchedule.Contains(hit)) continue;
            UseSkill(hit._skillTargetData);
            if (_isDeath) break;
        }
    }

    /// <summary>Whether an opposing unit stands in the window; the unit then attacks when not busy.</summary>
    public bool Attack()
    {
        var field = _battleData;
        if (field == null) return false;
        var list = field.Opponents(_isUser);
        if (list.Count > 1) SortNearest(list, _isUser);
        var window = GetAttackDistance();
        var grounds = _designCharacter?._attackGroundType;
        var inRange = false;
        foreach (var u in list)
        {
            if (!IsPresent(u) || u._isDeath || !u.CheckAttackDistance(grounds, window)) continue;
            inRange = true;
            break;
        }
        var busy = !IsLoopAnimation(GetCurrentAnimation()) && GetCurrentAnimation() != "";
        if (!inRange && !busy) return false;
        if (busy) return true;
        var skills = RentSkills();
        _skillCondition?.FindUseSkill(ActiveTiming.Normal, skills);
        if (skills.Count > 0) UseSkill(skills);
        else ChangeAnimation("idle");
        ReturnSkills(skills);
        return true;
    }

    // Lists of the hero's own for what fires and whom it strikes, handed out one per use (a use
    // inside a use takes another), so that a skill allocates nothing once the lists have grown.
    private readonly Stack<List<SkillCondition.SkillConditionData>> _skillLists = new();
    private readonly Stack<List<SkillTarget.SkillTargetData>> _recordLists = new();
    private readonly Stack<List<BattleObjectBase>> _splashCopies = new();

    private List<SkillCondition.SkillConditionData> RentSkills() => _skillLists.Count > 0 ? _skillLists.Pop() : new();

    private void ReturnSkills(List<SkillCondition.SkillConditionData> list)
    {
        list.Clear();
        _skillLists.Push(list);
    }

    /// <summary>
    /// Nearest first: a player unit sorts x ascending, an enemy descending; a missing or dead unit
    /// compares equal, and equals keep their order. The list is sorted in place every frame and is
    /// nearly sorted from the frame before, so a stable insertion sort does little work and
    /// allocates nothing.
    /// </summary>
    private static void SortNearest(List<BattleObjectBase> list, bool ascending)
    {
        // Each unit's place is read once into keys of the sort's own, so the comparisons touch no unit;
        // they give what comparing the units would, so the order is the same.
        var n = list.Count;
        if (_nearXs == null || _nearXs.Length < n)
        {
            _nearXs = new float[Math.Max(128, n * 2)];
            _nearOuts = new bool[_nearXs.Length];
        }
        var xs = _nearXs;
        var outs = _nearOuts!;
        for (var i = 0; i < n; i++)
        {
            var u = list[i];
            var gone = !IsPresent(u) || u._isDeath;
            outs[i] = gone;
            xs[i] = gone ? 0f : u.Owner.LocalPosition.X;
        }
        for (var i = 1; i < n; i++)
        {
            var x = xs[i];
            var gone = outs[i];
            var j = i - 1;
            while (j >= 0 && Before(x, gone, xs[j], outs[j], ascending)) j--;
            if (j + 1 == i) continue;
            var u = list[i];
            for (var k = i; k > j + 1; k--)
            {
                list[k] = list[k - 1];
                xs[k] = xs[k - 1];
                outs[k] = outs[k - 1];
            }
            list[j + 1] = u;
            xs[j + 1] = x;
            outs[j + 1] = gone;
        }
    }

    [ThreadStatic] private static float[]? _nearXs;
    [ThreadStatic] private static bool[]? _nearOuts;

    // Whether the unit at x goes before the one at other: a missing or dead one on either side compares equal.
    private static bool Before(float x, bool gone, float other, bool otherGone, bool ascending)
    {
        if (gone || otherGone) return false;
        var c = other.CompareTo(x);
        return ascending ? c > 0 : c < 0;
    }

    /// <summary>An enemy walks left at its buffed speed until its left edge reaches the walk limit.</summary>
    public void Move()
    {
        if (_isUser) return;
        ChangeAnimation("run");
        var speed = GetMoveSpeed();
        var p = Owner.LocalPosition;
        var x = p.X - speed * Time.DeltaTime;
        if (x <= _moveDistance + Width() / 2f) return;
        Owner.LocalPosition = p with { X = x };
    }

    // ---- starting skills and delivering hits ---------------------------------------------------------------

    /// <summary>Starts the skills of a readiness list: the first Normal skill plays its action animation; hits go now or pending.</summary>
    public void UseSkill(List<SkillCondition.SkillConditionData> useSkillData)
    {
        var animated = false;
        foreach (var data in useSkillData)
        {
            var skill = data._designSkill;
            var immediate = skill._activeTiming == ActiveTiming.Immediately;
            if (!animated && !immediate)
            {
                animated = true;
                ChangeAnimation(skill._actionAnimation);
            }
            foreach (var fx in skill._attackEffect) AddEffect(fx, GetSelfHitOffset());
            if (skill._screenShaking > 0f) _battleData?.ScreenShaking(skill._screenShaking);
            if (_skillTarget == null) continue;
            var casting = skill._damageCastingTime > 0f ? skill._damageCastingTime : _designCharacter?._defaultCastingTime ?? 0f;
            var records = _recordLists.Count > 0 ? _recordLists.Pop() : new List<SkillTarget.SkillTargetData>();
            _skillTarget.GetTarget(skill, records);
            try { Schedule(records, immediate, casting); }
            finally
            {
                records.Clear();
                _recordLists.Push(records);
            }
            if (_isDeath) return;
        }
    }

    // Each record of a pick: delivered now (an immediate skill) or pending after the casting time, once per repeat.
    private void Schedule(List<SkillTarget.SkillTargetData> records, bool immediate, float casting)
    {
        foreach (var record in records)
        {
            var count = 1;
            var interval = 0f;
            var row = record._designSkillFunction;
            if (row._functionType == FunctionType.Multiple_Attack)
            {
                if (!BattleFormula.HasValues(row._value, row._plusValue, 3))
                {
                    Log.Warning($"skill function {row._id} (Multiple_Attack) needs 3 values and plus values, has {row._value.Count} and {row._plusValue.Count}; nothing happens");
                    continue;
                }
                count = BattleFormula.TruncInt(BattleFormula.LevelValue(row._value, row._plusValue, 1, record._skillLevel));
                interval = BattleFormula.LevelValue(row._value, row._plusValue, 2, record._skillLevel);
            }
            for (var i = 0; i < count; i++)
            {
                if (immediate) UseSkill(record);
                else
                {
                    var hit = _freeHits.Count > 0 ? _freeHits.Pop() : new AttackScheduleData();
                    hit._time = (casting > 0f ? casting : 0f) + interval * i;
                    hit._skillTargetData = record;
                    _attackSchedule.Add(hit);
                }
                if (_isDeath) return;
            }
        }
    }

    private readonly Stack<List<SkillTarget.SkillTargetData.Target>> _targetCopies = new();

    /// <summary>Delivers one function's hit now: a piercing projectile, an arced one, or the function at once with reflect and splash.</summary>
    public void UseSkill(SkillTarget.SkillTargetData skillTargetData)
    {
        var field = _battleData;
        var row = skillTargetData._designSkillFunction;
        var level = skillTargetData._skillLevel;
        if (field != null)
        {
            var line = field.RentLine();
            line.Append(CultureInfo.InvariantCulture, $"{GetLogName()} 스킬 {skillTargetData._designSkill._id} Lv.{level}");
            field.AddLog(_isUser, line);
            field.ReturnLine(line);
        }
        field?.ClearCancelAttackSchedule();
        if (row._functionType == FunctionType.Penetrate_Attack) field?.PenetrateFire(this, skillTargetData);
        else
        {
            // The targets as chosen, walked from a copy: a hit may take units out of pending hits.
            var targets = _targetCopies.Count > 0 ? _targetCopies.Pop() : new List<SkillTarget.SkillTargetData.Target>();
            targets.AddRange(skillTargetData._targetList);
            for (var i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                if (!IsPresent(t._target) || t._target._isDeath) continue;
                var arrow = row._arrowEffect != 0 ? row._arrowEffect : _designCharacter?._arrowEffect ?? 0;
                if (arrow > 0 && field != null)
                {
                    field.ArrowFire(this, skillTargetData, t._target, t._rangeList, arrow);
                    continue;
                }
                Apply(t._target, row, level);
                // The splash units as they stand now, walked from a copy: a hit may take units out of them.
                var splashes = _splashCopies.Count > 0 ? _splashCopies.Pop() : new List<BattleObjectBase>();
                splashes.AddRange(t._rangeList);
                foreach (var splash in splashes)
                    if (IsPresent(splash) && !splash._isDeath) Apply(splash, row, level);
                splashes.Clear();
                _splashCopies.Push(splashes);
            }
            targets.Clear();
            _targetCopies.Push(targets);
        }
        field?.CancelAttackSchedule();
        if (!Tutorial.IsClear(Tutorial.Type.First_Battle_Attack) && !IsInvoking(nameof(FirstBattleTutorial)) && IsPresent(this))
            Invoke(nameof(FirstBattleTutorial), 0.5f);
    }

    /// <summary>The function on one unit, and that unit's reflect back on this one.</summary>
    public void Apply(BattleObjectBase target, DesignSkillFunction.Data row, int level)
    {
        var damage = ActionSkill(target, row, level);
        if (damage > 0 && !_isDeath) Reflect(damage, target.CheckReflect(this));
    }

    /// <summary>Takes a unit out of every pending hit: out of every splash list, and the targets it is.</summary>
    public void RemoveAttackSchedule(BattleObjectBase? removeTarget)
    {
        if (removeTarget is null || ReferenceEquals(removeTarget, this)) return;
        foreach (var hit in _attackSchedule)
        {
            var list = hit._skillTargetData._targetList;
            foreach (var t in list) t._rangeList.Remove(removeTarget);
            var kept = 0;
            for (var i = 0; i < list.Count; i++)
                if (!ReferenceEquals(list[i]._target, removeTarget)) list[kept++] = list[i];
            list.RemoveRange(kept, list.Count - kept);
        }
    }

    public void FirstBattleTutorial()
    {
        if (Tutorial.IsClear(Tutorial.Type.First_Battle_Attack)) return;
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Battle_Attack);
    }
}
