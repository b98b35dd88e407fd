/*
 * Reads four XML tables for battle: skills, the function rows they apply, the effects they play
 * and the lasting statuses they give. In each table ReadRow turns one XML element into a Data
 * object and KeyOf names its key, while storage and lookup come from the base classes. Tables meet
 * in one place: a skill's GetSkillFunction resolves its function ids through the
 * DesignSkillFunction table of its set. That table is grouped, so one id can yield several rows,
 * and without it in the set a skill yields no functions.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>A hero's active and passive abilities: when a skill fires, what it plays and which functions it applies at which levels.</summary>
public sealed class DesignSkill : DesignTable<int, DesignSkill.Data>
{
    /// <summary>
    /// The function ids and their levels are two separate lists joined only by position, so a
    /// change to one has to be matched in the other.
    /// </summary>
    public sealed class Data : TableRow
    {
        public enum ActiveTiming
        {
            Normal = 0,
            Immediately = 1,
        }

        public enum Condition
        {
            None = 0,
            AttackSpeed = 1,
            Attack = 2,
            Hit = 3,
            HP_Rate_Less = 4,
            HP_Rate_Over = 5,
            Distance = 6,
        }

        public int _id;
        public ActiveTiming _activeTiming;
        public Condition _condition;
        public int _conditionValue;
        public int _priority;
        public int _activeCount;
        public float _damageCastingTime;
        public bool _coolTimeType;
        public float _coolTime;
        /// <summary>
        /// Texts start empty and lists start as empty lists, so a row built by hand can be read
        /// without null checks.
        /// </summary>
        public string _actionAnimation = "";
        public List<int> _attackEffect = new();
        public int _arrowEffectStartingPositionX;
        public int _arrowEffectStartingPositionY;
        /// <summary>
        /// Ids into DesignSkillFunction. One id can stand for several rows there, so this count is
        /// not the number of functions applied.
        /// </summary>
        public List<int> _skillFunctionId = new();
        /// <summary>
        /// One level per entry of _skillFunctionId, not per function row. Surplus entries pass the
        /// load and are not used by GetSkillFunction.
        /// </summary>
        public List<int> _skillFunctionLevel = new();
        public float _screenShaking;

        /// <summary>
        /// The skill's function rows: for each listed function id in order, every row of that id
        /// (an id without rows adds nothing), and for each row its level appended to
        /// <paramref name="levels"/>, so the two lists stay parallel.
        /// </summary>
        public List<DesignSkillFunction.Data> GetSkillFunction(List<int> levels)
        {
            // The result is a new list, but levels belongs to the caller and is only appended to.
            // It should come in empty: with two entries already there, the level of result[0]
            // would sit at levels[2].
            var result = new List<DesignSkillFunction.Data>();
            GetSkillFunction(levels, result);
            return result;
        }

        /// <summary>The same into a list of the caller's (added at its end).</summary>
        public void GetSkillFunction(List<int> levels, List<DesignSkillFunction.Data> result)
        {
            // The table is fetched through the row's Set on each call. If the set has none, the
            // method returns with both lists untouched.
            var table = Set.Get<DesignSkillFunction>();
            if (table == null) return;
            // The load refuses a level list shorter than the id list; the bound keeps a hand-made row safe too.
            var n = Math.Min(_skillFunctionId.Count, _skillFunctionLevel.Count);
            // With ids 10 and 20, levels 3 and 5, two rows under 10 and one under 20, the result
            // gains three rows and levels gains 3, 3, 5.
            for (var i = 0; i < n; i++)
            {
                var rows = table.GetData(_skillFunctionId[i]);
                // The level is skipped together with the id; adding it anyway would shift the
                // later levels against their rows.
                if (rows == null) continue;
                foreach (var row in rows)
                {
                    // Both adds stay inside the inner loop because row and level are matched by
                    // index alone.
                    result.Add(row);
                    levels.Add(_skillFunctionLevel[i]);
                }
            }
        }
    }

    protected override int KeyOf(Data row) => row._id;

    /// <summary>
    /// The strings are column names and can differ from the field names: skillFunctionID, for
    /// example, feeds _skillFunctionId. They must follow the table data when a field is renamed.
    /// </summary>
    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _activeTiming = Enum<Data.ActiveTiming>(row, "activeTiming"),
            _condition = Enum<Data.Condition>(row, "condition"),
            _conditionValue = Int(row, "conditionValue"),
            _priority = Int(row, "priority"),
            _activeCount = Int(row, "activeCount"),
            _damageCastingTime = Float(row, "damageCastingTime"),
            _coolTimeType = Bool(row, "coolTimeType"),
            _coolTime = Float(row, "coolTime"),
            _actionAnimation = Text(row, "actionAnimation"),
            _attackEffect = GetSplitList<int>(row, "attackEffect"),
            _arrowEffectStartingPositionX = Int(row, "arrowEffectStartingPositionX"),
            _arrowEffectStartingPositionY = Int(row, "arrowEffectStartingPositionY"),
            _skillFunctionId = GetSplitList<int>(row, "skillFunctionID"),
            _skillFunctionLevel = GetSplitList<int>(row, "skillFunctionLevel"),
            _screenShaking = Float(row, "screenShaking"),
        };
        // Two ids with one level are refused here, while two ids with three levels pass. The check
        // needs both finished lists, so it follows the initializer.
        if (d._skillFunctionLevel.Count < d._skillFunctionId.Count)
            throw new TableDataException("skillFunctionLevel",
                $"has {d._skillFunctionLevel.Count} entries, fewer than the {d._skillFunctionId.Count} of skillFunctionID");
        return d;
    }
}

/// <summary>One effect of a skill on a set of targets: who, how filtered and ordered, how many, how far, and what is done.</summary>
public sealed class DesignSkillFunction : GroupedTable<int, DesignSkillFunction.Data>
{
    /// <summary>
    /// The Is properties classify a row by _functionType alone, so the number given to a function
    /// type decides how it is treated.
    /// </summary>
    public sealed class Data : TableRow
    {
        /// <summary>
        /// There is no member for 0, so a row whose team was not set holds a value outside these
        /// names.
        /// </summary>
        public enum TargetTeam
        {
            Enemy = 1,
            User = 2,
            All = 3,
            My = 4,
        }

        /// <summary>
        /// ReadRow casts plain integers to this type, so the numbers here must equal those in the
        /// table. The cast does not reject a number without a member.
        /// </summary>
        public enum TargetFilterType
        {
            None = 0,
            Fame = 1,
            Attribute = 2,
            Type = 3,
            Nation = 4,
            AttackGroundType = 5,
            GroundType = 6,
        }

        public enum TargetPriorityType
        {
            Distance = 0,
            HP_Value = 1,
            HP_Percent = 2,
            Attack = 3,
            HP_Max = 4,
            Defence = 5,
            Self = 9,
            Random = 99,
        }

        /// <summary>
        /// Kept apart from the priority type, so a type can be combined with either direction or
        /// with none.
        /// </summary>
        public enum TargetPriorityValue
        {
            None = 0,
            Ascending = 1,
            Descending = 2,
        }

        /// <summary>
        /// The numbers carry meaning: IsTowerAction tests the range 1 to 4 and IsRemover the range
        /// 131 to 136. Renumbering a member, or adding one inside a range, changes what these
        /// properties answer.
        /// </summary>
        public enum FunctionType
        {
            Attack = 1,
            Critical_Attack = 2,
            Multiple_Attack = 3,
            /// <summary>
            /// Upper end of the plain hits; Burn at 5 already falls outside IsTowerAction.
            /// </summary>
            Penetrate_Attack = 4,
            Burn = 5,
            Poison = 6,
            KnockBack = 11,
            Stun = 12,
            Freeze = 13,
            Shield_HP = 21,
            Shield_Count = 22,
            Shield_Percent = 23,
            Reflect = 24,
            Attack_Buff = 25,
            Defence_Buff = 26,
            HP_Buff = 27,
            MoveSpeed_Buff = 28,
            /// <summary>
            /// A resist number is that of the resisted effect plus 100: Burn 5 gives 105, Freeze 13
            /// gives 113.
            /// </summary>
            Penetrate_Resist = 104,
            Burn_Resist = 105,
            Poison_Resist = 106,
            KnockBack_Resist = 111,
            Stun_Resist = 112,
            Freeze_Resist = 113,
            /// <summary>
            /// Start of the remover range. A remover numbered outside 131 to 136 would need
            /// IsRemover widened.
            /// </summary>
            Buff_Remover = 131,
            Debuff_Remover = 132,
            Stun_Remover = 133,
            /// <summary>
            /// Answers true to both IsRemover and IsFreezeAction, unlike the other removers.
            /// </summary>
            Freeze_Remover = 134,
            Shield_HP_Remover = 135,
            Shield_Count_Remover = 136,
            /// <summary>
            /// A debuff number adds 200 to its counterpart: Penetrate_Attack 4 gives 204,
            /// Attack_Buff 25 gives 225.
            /// </summary>
            Penetrate_Debuff = 204,
            Attack_Debuff = 225,
            Defence_Debuff = 226,
            MoveSpeed_Debuff = 228,
        }

        public int _id;
        public int _targetGroup;
        public TargetTeam _targetTeam;
        public List<TargetFilterType> _targetFilterType = new();
        /// <summary>
        /// Can differ in length from _targetFilterType even after loading, so check the bound
        /// before using a position from one list in the other.
        /// </summary>
        public List<int> _targetFilterValue = new();
        /// <summary>
        /// Read as a number, where anything but 0 counts as true.
        /// </summary>
        public bool _targetFilterCharacterSize;
        public TargetPriorityType _targetPriorityType;
        public TargetPriorityValue _targetPriorityValue;
        public int _targetCount;
        public List<int> _attackDistance = new();
        public List<int> _range = new();
        public FunctionType _functionType;
        /// <summary>
        /// Amounts keep their fractions here; ConvertValuesToInt builds a new list on each call,
        /// turning 2.9 into 2 and leaving this one unchanged.
        /// </summary>
        public List<float> _value = new();
        public List<float> _plusValue = new();
        /// <summary>
        /// Corresponds to the buffSkillId column that keys DesignBuff.
        /// </summary>
        public int _buffSkillId;
        public int _arrowEffect;
        public int _damageEffect;
        public int _actionEffect;

        /// <summary>A plain hit (attack, critical, multiple, penetrating).</summary>
        public bool IsTowerAction => _functionType is >= FunctionType.Attack and <= FunctionType.Penetrate_Attack;

        /// <summary>Removes a status (buffs, debuffs, stun, freeze, shields).</summary>
        public bool IsRemover => (int)_functionType is >= 131 and <= 136;

        /// <summary>Allowed on a frozen target: a plain hit or the freeze remover.</summary>
        public bool IsFreezeAction => IsTowerAction || _functionType == FunctionType.Freeze_Remover;

        /// <summary>The amounts truncated toward zero.</summary>
        public List<int> ConvertValuesToInt() => _value.Select(v => (int)v).ToList();
    }

    /// <summary>
    /// Rows may share this key; they form the group that GetData returns as a list.
    /// </summary>
    protected override int KeyOf(Data row) => row._id;

    /// <summary>
    /// Unequal filter lists are only logged here, whereas DesignSkill.ReadRow throws on a short
    /// level list, so one uneven row does not stop the load.
    /// </summary>
    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "skillFunctionId"),
            _targetGroup = Int(row, "targetGroup"),
            _targetTeam = Enum<Data.TargetTeam>(row, "targetTeam"),
            _targetFilterType = GetSplitList<int>(row, "targetFilterType").Select(v => (Data.TargetFilterType)v).ToList(),
            _targetFilterValue = GetSplitList<int>(row, "targetFilterValue"),
            _targetFilterCharacterSize = Int(row, "targetFilterCharacterSize") != 0,
            _targetPriorityType = Enum<Data.TargetPriorityType>(row, "targetPriorityType"),
            _targetPriorityValue = Enum<Data.TargetPriorityValue>(row, "targetPriorityValue"),
            _targetCount = Int(row, "targetCount"),
            _attackDistance = GetSplitList<int>(row, "attackDistance"),
            _range = GetSplitList<int>(row, "range"),
            _functionType = Enum<Data.FunctionType>(row, "functionType"),
            _value = GetSplitList<float>(row, "value"),
            _plusValue = GetSplitList<float>(row, "plusValue"),
            _buffSkillId = Int(row, "buffSkillId"),
            _arrowEffect = Int(row, "arrowEffect"),
            _damageEffect = Int(row, "damageEffect"),
            _actionEffect = Int(row, "actionEffect"),
        };
        // The battle pairs filters with values by position; a mismatch is reported and the row kept as written.
        if (d._targetFilterType.Count != d._targetFilterValue.Count)
            Log.Error($"{d._id} - LoadXml Temp._targetFilterType.Count != Temp._targetFilterValue.Count");
        return d;
    }
}

/// <summary>The visual and sound effects that skills and heroes play.</summary>
public sealed class DesignSkillEffect : DesignTable<int, DesignSkillEffect.Data>
{
    public sealed class Data : TableRow
    {
        public enum Location
        {
            Target = 0,
            BattleZone = 1,
            Screen = 2,
            BattleZoneViewCenter = 3,
        }

        public enum Position
        {
            Normal = 0,
            Ground = 1,
        }

        public int _id;
        public readonly PrefabData _prefabData = new();
        public Location _location;
        public Position _position;
        public bool _scale;
        public string _soundFolder = "";
        public string _soundName = "";
        public int _arrowSpeed;
        public int _arrowHeight;
        public float _shaking;
        /// <summary>
        /// White holds only for a row built by hand, as ReadRow overwrites it with what GetColor
        /// returns.
        /// </summary>
        public Engine.Core.Color _color = Engine.Core.Color.White;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _location = Enum<Data.Location>(row, "location"),
            _position = Enum<Data.Position>(row, "position"),
            _scale = Bool(row, "scale"),
            _soundFolder = Text(row, "soundFolder"),
            _soundName = Text(row, "soundName"),
            _arrowSpeed = Int(row, "arrowSpeed"),
            _arrowHeight = Int(row, "arrowHeight"),
            _shaking = Float(row, "shaking"),
            _color = GetColor(row, "color"),
        };
        // The prefab object is readonly and created with the row, so it is filled in place after
        // the initializer.
        LoadData(d._prefabData, row, "folder", "prefab");
        return d;
    }
}

/// <summary>The kind and icon of each lasting status a skill function gives.</summary>
public sealed class DesignBuff : DesignTable<int, DesignBuff.Data>
{
    public sealed class Data : TableRow
    {
        public enum BuffType
        {
            Buff = 0,
            DeBuff = 1,
            Invincible = 2,
        }

        public int _id;
        public BuffType _buffType;
        public readonly SpriteData _sprite = new();
        public int _buffEffect;
    }

    /// <summary>
    /// Names the key column of this table; ReadRow takes _id from the same one, and the two strings
    /// must change together.
    /// </summary>
    protected override string KeyColumn => "buffSkillId";

    protected override int KeyOf(Data row) => row._id;

    /// <summary>
    /// The buff type comes from the column buffCheck, not from one named after the field.
    /// </summary>
    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "buffSkillId"),
            _buffType = Enum<Data.BuffType>(row, "buffCheck"),
            _buffEffect = Int(row, "buffEffect"),
        };
        // Fills the row's readonly sprite in place from the three named columns.
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }
}
