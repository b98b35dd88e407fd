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
        _targetGroupData.Clear();
        var result = new List<SkillTargetData>();
        if (_hero == null) return result;
        var levels = new List<int>();
        var rows = designSkill.GetSkillFunction(levels);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row._targetGroup > 0 && FindTargetGroup(row) is { } group)
            {
                result.Add(new SkillTargetData
                {
                    _designSkill = group._designSkill, _skillLevel = group._skillLevel, _designSkillFunction = row, _targetList = group._targetList,
                });
                continue;
            }
            var record = new SkillTargetData { _designSkill = designSkill, _skillLevel = levels[i], _designSkillFunction = row };
            if (row._functionType == FunctionType.Penetrate_Attack)
            {
                result.Add(record);
                continue;
            }
            List<BattleObjectBase> candidates;
            if (row._targetTeam == TargetTeam.My) candidates = SearchList(row);
            else
            {
                // The side is only read, and the window's pick goes into a list of the component's
                // own: skills are aimed hit after hit.
                _inWindow.Clear();
                DistancehList(Side(row), row, _inWindow);
                candidates = _inWindow;
                if (row.IsRemover) candidates = RemoverTargetFilter(candidates, row);
                else
                {
                    if (row._targetFilterType.Count > 0) candidates = TargetFilter(candidates, row);
                    PrioritySort(candidates, row);
                }
            }
            var n = Math.Max(0, Math.Min(row._targetCount, candidates.Count));
            for (var t = 0; t < n; t++) record._targetList.Add(new SkillTargetData.Target { _target = candidates[t] });
            _inWindow.Clear();
            TargetRange(record);
            result.Add(record);
            if (row._targetGroup > 0) _targetGroupData.Add(record);
        }
        return result;
    }

    private readonly List<BattleObjectBase> _inWindow = new(), _bothSides = new(), _splash = new();
    private readonly HashSet<BattleObjectBase> _taken = new();
    private readonly List<int> _splashGround = new(1);

    // The candidate side as SearchList gives it, without the copy: for reading only.
    private List<BattleObjectBase> Side(DesignSkillFunction.Data row)
    {
        var field = Field;
        if (field == null || row._targetTeam == TargetTeam.My) return SearchList(row);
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

    public SkillTargetData? FindTargetGroup(DesignSkillFunction.Data row) =>
        _targetGroupData.FirstOrDefault(d => d._designSkillFunction._id == row._id && d._designSkillFunction._targetGroup == row._targetGroup);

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
        return list.Where(u => !u.IsTower && row._functionType switch
        {
            FunctionType.Stun_Remover => u._stunTime > 0f,
            FunctionType.Freeze_Remover => u._freezeTime > 0f,
            FunctionType.Shield_HP_Remover => u._shieldHP > 0,
            FunctionType.Shield_Count_Remover => u._shieldCount > 0,
            FunctionType.Buff_Remover when ids.Count == 0 => u.GetBuffCount(BuffType.Buff) > 0,
            FunctionType.Debuff_Remover when ids.Count == 0 => u.GetBuffCount(BuffType.DeBuff) > 0,
            FunctionType.Buff_Remover or FunctionType.Debuff_Remover => u.GetBuffCount(ids) > 0,
            _ => false,
        }).ToList();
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
            bool Shielded(BattleObjectBase u) => row._functionType == FunctionType.Shield_Count ? u._shieldCount != 0 : u._shieldHP != 0;
            Regroup(list, list.Where(u => !Shielded(u)).ToList(), list.Where(Shielded).ToList());
            return;
        }
        if (row._buffSkillId > 0)
        {
            var buff = TableManager.Get<DesignBuff>()?.GetData(row._buffSkillId);
            if (buff != null)
            {
                var kind = buff._buffType;
                var rest = list.Where(u => !u.IsTower).ToList();
                Regroup(list, rest.Where(u => u.GetBuffCount(kind) == 0).ToList(), rest.Where(u => u.GetBuffCount(kind) > 0).ToList());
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
            ranked.Sort(static (a, b) =>
            {
                var c = a.Key.CompareTo(b.Key);
                if (c == 0) c = a.Order.CompareTo(b.Order);
                if (c == 0) c = a.Number.CompareTo(b.Number);
                return c != 0 ? c : a.Index.CompareTo(b.Index);
            });
            for (var i = 0; i < ranked.Count; i++) list[i] = ranked[i].Unit;
            ranked.Clear();
            return;
        }
        switch (row._targetPriorityType)
        {
            case PriorityType.Self:
            {
                var others = list.Where(u => !ReferenceEquals(u, hero)).OrderBy(u => u.GetTargetOrder()).ThenBy(u => u._createNum).ToList();
                if (list.Contains(hero)) others.Insert(0, hero);
                Replace(list, others);
                break;
            }
            case PriorityType.Random:
                ShuffleData.Shuffle(list, Dice.Source);
                break;
        }
    }

    private void Regroup(List<BattleObjectBase> list, List<BattleObjectBase> first, List<BattleObjectBase> second)
    {
        ShuffleData.Shuffle(first, Dice.Source);
        ShuffleData.Shuffle(second, Dice.Source);
        Replace(list, first.Concat(second).ToList());
    }

    private static void Replace(List<BattleObjectBase> list, List<BattleObjectBase> items)
    {
        list.Clear();
        list.AddRange(items);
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
            target._rangeList.AddRange(row._targetFilterType.Count > 0 ? TargetFilter(fresh, row) : fresh);
        }
        fresh.Clear();
        grounds.Clear();
        taken.Clear();
        _bothSides.Clear();
    }
}
