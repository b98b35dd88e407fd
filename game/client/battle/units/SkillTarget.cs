using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;
using TargetTeam = Game.Rules.Tables.DesignSkillFunction.Data.TargetTeam;
using PriorityType = Game.Rules.Tables.DesignSkillFunction.Data.TargetPriorityType;
using PriorityValue = Game.Rules.Tables.DesignSkillFunction.Data.TargetPriorityValue;
using FilterType = Game.Rules.Tables.DesignSkillFunction.Data.TargetFilterType;
using BuffType = Game.Rules.Tables.DesignBuff.Data.BuffType;

namespace Game.Client.Battle.Units;

/// <summary>
/// A unit's target selection: for each function row of a skill, which units of which side, inside
/// which window, passing which filters, in which order, how many, and whom each target's hit also
/// strikes by splash.
/// </summary>
public sealed class SkillTarget : Component
{
    public sealed class SkillTargetData
    {
        public sealed class Target
        {
            public BattleObjectBase _target = null!;
            public List<BattleObjectBase> _rangeList = new();
        }

        public DesignSkill.Data _designSkill = null!;
        public int _skillLevel;
        public DesignSkillFunction.Data _designSkillFunction = null!;
        public List<Target> _targetList = new();

        // A grouped row's record reads the targets of its group's record; this is the list it had of its own.
        internal List<Target>? _ownList;
        internal SkillTargetData? _listOwner;
        internal bool _held;
    }

    public BattleObjectHero? _hero;
    public Character? _character;
    public readonly List<SkillTargetData> _targetGroupData = new();

    public static SkillTarget Get(SceneObject obj)
    {
        var c = obj.Get<SkillTarget>();
        if (c != null) return c;
        c = obj.Add<SkillTarget>();
        c._hero = obj.Get<BattleObjectHero>();
        c._character = c._hero?.GetCharacter();
        return c;
    }

    private BattleField? Field => _hero?._battleData;

    private BattleRandom Dice => Field?._random ?? new BattleRandom(Util.Next());

    /// <summary>One record per function row of the skill, in row order.</summary>
    public List<SkillTargetData> GetTarget(DesignSkill.Data designSkill)
    {
        var result = new List<SkillTargetData>();
        Pick(designSkill, result, false);
        return result;
    }

    /// <summary>
    /// The same into the caller's list, with records used again: a record goes back once no pending
    /// hit of the unit holds it (nor a record that reads its targets), and starts fresh.
    /// </summary>
    public void GetTarget(DesignSkill.Data designSkill, List<SkillTargetData> into)
    {
        into.Clear();
        Sweep();
        Pick(designSkill, into, true);
    }

    private readonly List<int> _levels = new();
    private readonly List<DesignSkillFunction.Data> _rows = new();
    private bool _picking;

    private void Pick(DesignSkill.Data designSkill, List<SkillTargetData> result, bool reuse)
    {
        _targetGroupData.Clear();
        if (_hero == null) return;
        // The row lists are the component's own; a pick inside a pick (none today) gets fresh ones.
        var outer = !_picking;
        var levels = outer ? _levels : new List<int>();
        var rows = outer ? _rows : new List<DesignSkillFunction.Data>();
        levels.Clear();
        rows.Clear();
        designSkill.GetSkillFunction(levels, rows);
        _picking = true;
        try { Pick(designSkill, result, reuse, levels, rows); }
        finally
        {
            if (outer) _picking = false;
            levels.Clear();
            rows.Clear();
        }
    }

    private void Pick(DesignSkill.Data designSkill, List<SkillTargetData> result, bool reuse, List<int> levels, List<DesignSkillFunction.Data> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row._targetGroup > 0 && FindTargetGroup(row) is { } group)
            {
                var shared = NewRecord(reuse);
                shared._designSkill = group._designSkill;
                shared._skillLevel = group._skillLevel;
                shared._designSkillFunction = row;
                shared._targetList = group._targetList;
                shared._listOwner = group;
                result.Add(shared);
                continue;
            }
            var record = NewRecord(reuse);
            record._designSkill = designSkill;
            record._skillLevel = levels[i];
            record._designSkillFunction = row;
            if (row._functionType == FunctionType.Penetrate_Attack)
            {
                result.Add(record);
                continue;
            }
            List<BattleObjectBase> candidates;
            if (row._targetTeam == TargetTeam.My)
            {
                _inWindow.Clear();
                _inWindow.Add(_hero!);
                candidates = _inWindow;
            }
            else
            {
                // The side is only read, and the window's pick goes into a list of the component's
                // own: skills are aimed hit after hit.
                _inWindow.Clear();
                DistancehList(Side(row), row, _inWindow);
                candidates = _inWindow;
                // Filtered in place: the same units in the same order as a filtered copy.
                if (row.IsRemover) KeepRemovable(candidates, row);
                else
                {
                    if (row._targetFilterType.Count > 0) KeepMatching(candidates, row);
                    PrioritySort(candidates, row);
                }
            }
            var n = Math.Max(0, Math.Min(row._targetCount, candidates.Count));
            for (var t = 0; t < n; t++) record._targetList.Add(NewTarget(candidates[t], reuse));
            _inWindow.Clear();
            TargetRange(record);
            result.Add(record);
            if (row._targetGroup > 0) _targetGroupData.Add(record);
        }
    }

    // Records and targets handed out by the reusing pick, and those free again.
    private readonly List<SkillTargetData> _live = new();
    private readonly Stack<SkillTargetData> _freeRecords = new();
    private readonly Stack<SkillTargetData.Target> _freeTargets = new();

    private SkillTargetData NewRecord(bool reuse)
    {
        if (!reuse) return new SkillTargetData();
        var r = _freeRecords.Count > 0 ? _freeRecords.Pop() : new SkillTargetData();
        r._ownList ??= r._targetList;
        _live.Add(r);
        return r;
    }

    private SkillTargetData.Target NewTarget(BattleObjectBase unit, bool reuse)
    {
        var t = reuse && _freeTargets.Count > 0 ? _freeTargets.Pop() : new SkillTargetData.Target();
        t._target = unit;
        return t;
    }

    /// <summary>Takes back every record of this unit that no pending hit holds, directly or through a record reading its targets.</summary>
    private void Sweep()
    {
        if (_live.Count == 0) return;
        foreach (var r in _live) r._held = false;
        if (_hero != null)
            foreach (var hit in _hero._attackSchedule)
            {
                var r = hit._skillTargetData;
                r._held = true;
                if (r._listOwner != null) r._listOwner._held = true;
            }
        var kept = 0;
        for (var i = 0; i < _live.Count; i++)
        {
            var r = _live[i];
            if (r._held) _live[kept++] = r;
            else Release(r);
        }
        _live.RemoveRange(kept, _live.Count - kept);
    }

    private void Release(SkillTargetData r)
    {
        if (r._listOwner == null)
        {
            foreach (var t in r._targetList)
            {
                t._target = null!;
                t._rangeList.Clear();
                _freeTargets.Push(t);
            }
            r._targetList.Clear();
        }
        else
        {
            // It leaves the group's list to its group and takes its own (never filled) again.
            r._targetList = r._ownList!;
            r._listOwner = null;
        }
        r._designSkill = null!;
        r._designSkillFunction = null!;
        r._skillLevel = 0;
        r._held = false;
        _freeRecords.Push(r);
    }

    private readonly List<BattleObjectBase> _inWindow = new(), _bothSides = new(), _splash = new(), _self = new(1);
    private readonly List<BattleObjectBase> _first = new(), _second = new();
    private readonly HashSet<BattleObjectBase> _taken = new();
    private readonly List<int> _splashGround = new(1);

    // The candidate side as SearchList gives it, without the copy: for reading only.
    private List<BattleObjectBase> Side(DesignSkillFunction.Data row)
    {
        var field = Field;
        if (row._targetTeam == TargetTeam.My)
        {
            _self.Clear();
            _self.Add(_hero!);
            return _self;
        }
        if (field == null) return SearchList(row);
        switch (row._targetTeam)
        {
            case TargetTeam.Enemy: return field.Opponents(_hero!._isUser);
            case TargetTeam.User: return field.Own(_hero!._isUser);
            case TargetTeam.All:
                _bothSides.Clear();
                _bothSides.AddRange(field._userList);
                _bothSides.AddRange(field._enemyList);
                return _bothSides;
            default: return SearchList(row);
        }
    }
    private readonly List<Ranked> _ranked = new();

    /// <summary>A candidate with its sort keys, and where it stood, so that equal keys keep their order.</summary>
    private readonly record struct Ranked(decimal Key, int Order, long Number, int Index, BattleObjectBase Unit);

    public SkillTargetData? FindTargetGroup(DesignSkillFunction.Data row)
    {
        foreach (var d in _targetGroupData)
            if (d._designSkillFunction._id == row._id && d._designSkillFunction._targetGroup == row._targetGroup) return d;
        return null;
    }

    /// <summary>The candidate side in the battle's current order (the tower first in the player's list).</summary>
    public List<BattleObjectBase> SearchList(DesignSkillFunction.Data row)
    {
        var field = Field;
        var hero = _hero!;
        if (row._targetTeam == TargetTeam.My) return [hero];
        if (field == null) return new();
        return row._targetTeam switch
        {
            TargetTeam.Enemy => field.Opponents(hero._isUser).ToList(),
            TargetTeam.User => field.Own(hero._isUser).ToList(),
            TargetTeam.All => field._userList.Concat(field._enemyList).ToList(),
            _ => new(),
        };
    }

    private static bool Alive(BattleObjectBase? u) => BattleObjectBase.IsPresent(u) && !u!._isDeath;

    /// <summary>The candidates inside the row's window, without the dead, the frozen, the tower and the sizeless unless the row allows them.</summary>
    public List<BattleObjectBase> DistancehList(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        var result = new List<BattleObjectBase>();
        DistancehList(list, row, result);
        return result;
    }

    private void DistancehList(List<BattleObjectBase> list, DesignSkillFunction.Data row, List<BattleObjectBase> result)
    {
        var hero = _hero!;
        (float min, float max) window;
        if (row._attackDistance.Count < 2) window = hero.GetAttackDistance();
        else
        {
            var x = hero.Owner.LocalPosition.X;
            var w = hero.Width();
            float ahead = row._attackDistance[0], behind = row._attackDistance[1];
            window = hero._isUser ? (x - w / 2f - behind, x + w / 2f + ahead) : (x - w / 2f - ahead, x + w / 2f + behind);
        }
        var grounds = hero.GetDesignCharacter()?._attackGroundType;
        foreach (var c in list)
        {
            if (!Alive(c)) continue;
            if (c._freezeTime > 0f && !row.IsFreezeAction) continue;
            if (c.IsTower && !row.IsTowerAction) continue;
            if (!c.IsTargeting() && !row._targetFilterCharacterSize) continue;
            if (ReferenceEquals(c, hero) && row._targetTeam is TargetTeam.User or TargetTeam.All) { result.Add(c); continue; }
            if (c.CheckAttackDistance(grounds, window)) result.Add(c);
        }
    }

    /// <summary>The candidates a remover can act on; never the tower.</summary>
    public List<BattleObjectBase> RemoverTargetFilter(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        var ids = row.ConvertValuesToInt();
        return list.Where(u => Removable(u, row, ids)).ToList();
    }

    /// <summary>The unit carries what the remover row takes away; the tower never does.</summary>
    private static bool Removable(BattleObjectBase u, DesignSkillFunction.Data row, List<int> ids) =>
        !u.IsTower && row._functionType switch
        {
            FunctionType.Stun_Remover => u._stunTime > 0f,
            FunctionType.Freeze_Remover => u._freezeTime > 0f,
            FunctionType.Shield_HP_Remover => u._shieldHP > 0,
            FunctionType.Shield_Count_Remover => u._shieldCount > 0,
            FunctionType.Buff_Remover when ids.Count == 0 => u.GetBuffCount(BuffType.Buff) > 0,
            FunctionType.Debuff_Remover when ids.Count == 0 => u.GetBuffCount(BuffType.DeBuff) > 0,
            FunctionType.Buff_Remover or FunctionType.Debuff_Remover => u.GetBuffCount(ids) > 0,
            _ => false,
        };

    // RemoverTargetFilter and TargetFilter without the copy: the list keeps what they would give, in order.
    private static void KeepRemovable(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        var ids = row.ConvertValuesToInt();
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (Removable(u, row, ids)) list[kept++] = u;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    private static void KeepMatching(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        if (row._targetFilterType.Count == 0) return;
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsTower || Matches(list[i], row)) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>The candidates matching any filter entry of the row on their design row; the tower always passes.</summary>
    public static List<BattleObjectBase> TargetFilter(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        if (row._targetFilterType.Count == 0) return list.ToList();
        return list.Where(u => u.IsTower || Matches(u, row)).ToList();
    }

    private static bool Matches(BattleObjectBase u, DesignSkillFunction.Data row)
    {
        var d = u.Hero?.GetDesignCharacter();
        for (var i = 0; i < row._targetFilterType.Count; i++)
        {
            var value = i < row._targetFilterValue.Count ? row._targetFilterValue[i] : 0;
            var match = row._targetFilterType[i] switch
            {
                FilterType.Fame => d?._fame == value,
                FilterType.Attribute => d?._attribute == value,
                FilterType.Type => d?._type == value,
                FilterType.Nation => d?._nation == value,
                FilterType.AttackGroundType => d?._attackGroundType.Contains(value) ?? false,
                FilterType.GroundType => d != null && (int)d._groundType == value,
                _ => true,
            };
            if (match) return true;
        }
        return false;
    }

    /// <summary>Orders the candidates in place by the row's preference and priority, with target order and creation number as tie-breaks.</summary>
    public void PrioritySort(List<BattleObjectBase> list, DesignSkillFunction.Data row)
    {
        if (list.Count < 2) return;
        var hero = _hero!;
        if (row._functionType is FunctionType.Shield_HP or FunctionType.Shield_Count or FunctionType.Shield_Percent)
        {
            var counts = row._functionType == FunctionType.Shield_Count;
            _first.Clear();
            _second.Clear();
            foreach (var u in list)
                ((counts ? u._shieldCount != 0 : u._shieldHP != 0) ? _second : _first).Add(u);
            Regroup(list, _first, _second);
            return;
        }
        if (row._buffSkillId > 0)
        {
            var buff = TableManager.Get<DesignBuff>()?.GetData(row._buffSkillId);
            if (buff != null)
            {
                var kind = buff._buffType;
                _first.Clear();
                _second.Clear();
                foreach (var u in list)
                    if (!u.IsTower) (u.GetBuffCount(kind) == 0 ? _first : _second).Add(u);
                Regroup(list, _first, _second);
                return;
            }
        }
        var ascending = row._targetPriorityValue == PriorityValue.Ascending;
        Func<BattleObjectBase, decimal>? key = row._targetPriorityType switch
        {
            PriorityType.Distance => hero._isUser
                ? u => BattleFormula.Dec(u.Owner.LocalPosition.X - u.Width() / 2f)
                : u => -BattleFormula.Dec(u.Owner.LocalPosition.X + u.Width() / 2f),
            PriorityType.HP_Value => u => u._hp,
            PriorityType.HP_Percent => u => BattleFormula.Dec(BattleFormula.Fraction(u._hp, u._hpMax)),
            PriorityType.Attack => u => u.GetAttack(null),
            PriorityType.HP_Max => u => u._hpMax,
            PriorityType.Defence => u => u.GetDefence(null),
            _ => null,
        };
        if (key != null)
        {
            // By the key, then target order, then creation number; equal ones keep their places.
            var ranked = _ranked;
            ranked.Clear();
            for (var i = 0; i < list.Count; i++)
            {
                var u = list[i];
                var k = key(u);
                ranked.Add(new Ranked(ascending ? k : -k, u.GetTargetOrder(), u._createNum, i, u));
            }
            ranked.Sort(RankOrder);
            for (var i = 0; i < ranked.Count; i++) list[i] = ranked[i].Unit;
            ranked.Clear();
            return;
        }
        switch (row._targetPriorityType)
        {
            case PriorityType.Self:
            {
                // The hero first when it is a candidate, then the others by target order and creation number, equal ones in place.
                var ranked = _ranked;
                ranked.Clear();
                var self = false;
                for (var i = 0; i < list.Count; i++)
                {
                    var u = list[i];
                    if (ReferenceEquals(u, hero)) self = true;
                    else ranked.Add(new Ranked(0m, u.GetTargetOrder(), u._createNum, i, u));
                }
                ranked.Sort(RankOrder);
                list.Clear();
                if (self) list.Add(hero);
                foreach (var r in ranked) list.Add(r.Unit);
                ranked.Clear();
                break;
            }
            case PriorityType.Random:
                ShuffleData.Shuffle(list, Dice.Source);
                break;
        }
    }

    private static readonly Comparison<Ranked> RankOrder = static (a, b) =>
    {
        var c = a.Key.CompareTo(b.Key);
        if (c == 0) c = a.Order.CompareTo(b.Order);
        if (c == 0) c = a.Number.CompareTo(b.Number);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    private void Regroup(List<BattleObjectBase> list, List<BattleObjectBase> first, List<BattleObjectBase> second)
    {
        ShuffleData.Shuffle(first, Dice.Source);
        ShuffleData.Shuffle(second, Dice.Source);
        list.Clear();
        list.AddRange(first);
        list.AddRange(second);
        first.Clear();
        second.Clear();
    }


    /// <summary>Each target's splash list: units of the targets' side around it, each splashed by at most one target and never a target itself.</summary>
    public void TargetRange(SkillTargetData record)
    {
        var row = record._designSkillFunction;
        if (row._range.Count < 2 || record._targetList.Count == 0) return;
        var hero = _hero!;
        var taken = _taken;
        taken.Clear();
        foreach (var t in record._targetList) taken.Add(t._target);
        var candidates = Side(row);
        float ahead = row._range[0], behind = row._range[1];
        var grounds = _splashGround;
        var fresh = _splash;
        foreach (var target in record._targetList)
        {
            var x = target._target.Owner.LocalPosition.X;
            var window = hero._isUser ? (x - behind, x + ahead) : (x - ahead, x + behind);
            grounds.Clear();
            grounds.Add(target._target.Hero?.GetDesignCharacter() is { } d ? (int)d._groundType : 1);
            fresh.Clear();
            foreach (var c in candidates)
            {
                if (!Alive(c) || taken.Contains(c)) continue;
                if (c._freezeTime > 0f && !row.IsFreezeAction) continue;
                if (!c.IsTargeting() && !row._targetFilterCharacterSize) continue;
                if (!c.CheckAttackDistance(grounds, window)) continue;
                taken.Add(c);
                fresh.Add(c);
            }
            KeepMatching(fresh, row);
            target._rangeList.AddRange(fresh);
        }
        fresh.Clear();
        grounds.Clear();
        taken.Clear();
        _bothSides.Clear();
    }
}
