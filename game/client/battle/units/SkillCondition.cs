/*
 * Decides when a unit's skills may fire. Init builds one record per skill of the hero's character,
 * Update fills the timers each frame, and AddConditionValue feeds the event counters. FindUseSkill
 * then filters the records by timing, timer, use limit and condition, sorts what is left, and
 * spends what it returns. Asking therefore changes state: a caller that drops the answer has still
 * used up the skill.
 */
using Condition = Game.Rules.Tables.DesignSkill.Data.Condition;
using ActiveTiming = Game.Rules.Tables.DesignSkill.Data.ActiveTiming;

namespace Game.Client.Battle.Units;

/// <summary>
/// A unit's skill readiness: the shared attack timer and the skills' own cool-downs (both start
/// full), the event counters some skills wait for, and which skills fire now for each timing.
/// </summary>
public sealed class SkillCondition : Component
{
    public const int MaxActiveCount = 999999;

    public sealed class SkillConditionData
    {
        public DesignSkill.Data _designSkill = null!;
        /// <summary>
        /// Progress towards the design row's _conditionValue: events for Attack and Hit, passes
        /// through CheckCondition for AttackSpeed.
        /// </summary>
        public int _conditionValue;
        public int _activeCount;
        /// <summary>
        /// Counts up from 0 to _coolTimeMax, so full means ready. It stays 0 for skills on the
        /// shared timer.
        /// </summary>
        public float _coolTime;
        public float _coolTimeMax;
    }

    public float _attackSpeedTime;
    public float _attackSpeedTimeMax;
    public BattleObjectHero? _hero;
    public Character? _character;
    public readonly List<SkillConditionData> _skillConditionData = new();
    private readonly List<SkillConditionData> _candidates = new();

    // The answer when nothing fires, shared: callers only read what fires.
    private static readonly List<SkillConditionData> NoSkills = new();
    /// <summary>
    /// Stops both kinds of timer in Update. FindUseSkill does not read it, so a timer already full
    /// still counts as ready.
    /// </summary>
    public bool _isLock;

    /// <summary>
    /// Init runs only when the component is first added; later calls return it with its timers and
    /// counters as they stand.
    /// </summary>
    public static SkillCondition Get(SceneObject obj)
    {
        var c = obj.Get<SkillCondition>();
        if (c != null) return c;
        c = obj.Add<SkillCondition>();
        c.Init();
        return c;
    }

    public void Init()
    {
        _hero = Owner.Get<BattleObjectHero>();
        _character = _hero?.GetCharacter();
        _skillConditionData.Clear();
        // Attacks per second become seconds per attack: speed 2 gives a 0.5 s timer. A missing
        // character gives 0, and a speed so small that 1 / speed overflows is treated the same
        // way.
        var speed = _character?.GetAttackSpeed(_hero?._battleData?._designStage, _hero?._battleData?.Stats ?? StatContext.Client) ?? 0f;
        // A hero without attack speed never becomes ready on the shared timer (said once, not an endless wait in silence).
        if (speed > 0f && float.IsFinite(1f / speed)) _attackSpeedTime = _attackSpeedTimeMax = 1f / speed;
        else
        {
            _attackSpeedTimeMax = float.PositiveInfinity;
            _attackSpeedTime = 0f;
            Log.Warning($"hero {_character?._designId} has attack speed {speed}; its skills on the shared attack timer never fire");
        }
        if (_character == null) return;
        foreach (var skill in _character.GetSkillList())
        {
            var d = new SkillConditionData { _designSkill = skill };
            if (skill._coolTimeType) d._coolTime = d._coolTimeMax = skill._coolTime;
            _skillConditionData.Add(d);
        }
    }

    public void SetLock(bool isLock) => _isLock = isLock;

    protected override void Update()
    {
        if (_hero is null || !_hero._isPlay || _hero._isDeath || _isLock) return;
        var dt = Time.DeltaTime;
        if (_attackSpeedTime < _attackSpeedTimeMax) _attackSpeedTime = Math.Min(_attackSpeedTimeMax, _attackSpeedTime + dt);
        foreach (var d in _skillConditionData)
            if (d._designSkill._coolTimeType && d._coolTime < d._coolTimeMax) d._coolTime = Math.Min(d._coolTimeMax, d._coolTime + dt);
    }

    /// <summary>The records that fire now for that timing, already consumed: every candidate for Immediately, the first for Normal.</summary>
    public List<SkillConditionData> FindUseSkill(ActiveTiming activeTiming)
    {
        // Asked every frame and mostly empty: a new list only when a skill fires.
        var result = new List<SkillConditionData>();
        FindUseSkill(activeTiming, result);
        return result.Count > 0 ? result : NoSkills;
    }

    /// <summary>The same into a list of the caller's, emptied first.</summary>
    public void FindUseSkill(ActiveTiming activeTiming, List<SkillConditionData> result)
    {
        result.Clear();
        if (_hero is null || !BattleObjectBase.IsPresent(_hero) || _hero._isDeath) return;
        var candidates = _candidates;
        candidates.Clear();
        foreach (var d in _skillConditionData)
        {
            var skill = d._designSkill;
            if (skill._activeTiming != activeTiming) continue;
            var ready = skill._coolTimeType ? d._coolTime >= d._coolTimeMax : _attackSpeedTime >= _attackSpeedTimeMax;
            if (!ready) continue;
            // A design count of 0 or less means no limit.
            if (skill._activeCount > 0 && d._activeCount >= skill._activeCount) continue;
            // Must stay the last test: for AttackSpeed it counts the pass and may empty the
            // cool-down, which must not happen to a skill already ruled out.
            if (!CheckCondition(d)) continue;
            candidates.Add(d);
        }
        if (candidates.Count == 0) return;
        candidates.Sort(UseSort);
        if (activeTiming == ActiveTiming.Immediately) result.AddRange(candidates);
        else result.Add(candidates[0]);
        // Only what fires is spent, after all candidates were gathered. So several Immediately
        // skills can fire on one full shared timer, while a Normal skill that lost the sort keeps
        // its own cool-down and event count.
        foreach (var d in result)
        {
            d._activeCount = Math.Min(MaxActiveCount, d._activeCount + 1);
            if (d._designSkill._coolTimeType) d._coolTime = 0f;
            else _attackSpeedTime = 0f;
            // The AttackSpeed count is not reset, as its modulo test needs a running total.
            if (d._designSkill._condition is Condition.Attack or Condition.Hit) d._conditionValue = 0;
        }
        candidates.Clear();
    }

    private bool CheckCondition(SkillConditionData d)
    {
        var skill = d._designSkill;
        var hero = _hero!;
        switch (skill._condition)
        {
            case Condition.AttackSpeed:
                // Fires on every Nth pass: with a value of 3, passes 1 and 2 return false and pass
                // 3 fires. Emptying the cool-down even on a false pass makes each count cost one
                // full cool-down.
                d._conditionValue++;
                if (skill._coolTimeType) d._coolTime = 0f;
                return skill._conditionValue < 2 || d._conditionValue % skill._conditionValue == 0;
            case Condition.Attack:
            case Condition.Hit:
                return d._conditionValue >= skill._conditionValue;
            case Condition.HP_Rate_Less:
                return BattleFormula.HpRate(hero._hp, hero._hpMax) <= skill._conditionValue;
            case Condition.HP_Rate_Over:
                return BattleFormula.HpRate(hero._hp, hero._hpMax) >= skill._conditionValue;
            case Condition.Distance:
            {
                var field = hero._battleData;
                if (field == null) return true;
                var window = hero.GetAttackDistance();
                var grounds = hero.GetDesignCharacter()?._attackGroundType;
                // Holds only while no living opponent is within attack reach; one in the window is
                // enough to refuse.
                foreach (var other in field.Opponents(hero._isUser))
                    if (BattleObjectBase.IsPresent(other) && !other._isDeath && other.CheckAttackDistance(grounds, window)) return false;
                return true;
            }
            default:
                return true;
        }
    }

    /// <summary>Lower priority first, then lower skill id.</summary>
    public static int UseSort(SkillConditionData a, SkillConditionData b)
    {
        // The id settles equal priorities because List.Sort does not keep the order of equal
        // items.
        var c = a._designSkill._priority.CompareTo(b._designSkill._priority);
        return c != 0 ? c : a._designSkill._id.CompareTo(b._designSkill._id);
    }

    /// <summary>Counts events for the skills waiting for that condition, up to their value.</summary>
    public void AddConditionValue(Condition condition, int count)
    {
        // Capped at the needed value, so surplus is not saved for the next use: at 2 of 3, adding
        // 5 gives 3.
        foreach (var d in _skillConditionData)
            if (d._designSkill._condition == condition)
                d._conditionValue = Math.Min(d._conditionValue + count, d._designSkill._conditionValue);
    }
}
