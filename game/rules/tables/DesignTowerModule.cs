/*
 * Holds tower modules with their enchant levels, and tower skills with their levels. The rows of
 * one table reach another through Set at the moment of the call, not while loading, and a missing
 * table or row comes back as null. The level tables add a second index, by type and level, after
 * the base class has indexed the ids. A skill's text takes two steps: CalcDescription turns it
 * into a numbered template and notes which placeholders it holds, and GetDescription on a level
 * row fills that template with the level's numbers.
 */
using System.Globalization;
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The tower modules: bonus pieces enchanted level by level.</summary>
public sealed class DesignTowerModule : DesignTable<int, DesignTowerModule.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public readonly SpriteData _sprite = new();
        /// <summary>
        /// Selects the group of rows in DesignTowerModuleEnchant. Modules with the same value share
        /// the same costs, rates and factors.
        /// </summary>
        public int _enchantType;
        /// <summary>
        /// The values as read from the row. GetContentsFunction hands them to TableRules.Scaled
        /// together with the factor of the asked level.
        /// </summary>
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();

        /// <summary>
        /// Joins the module's enchant type with the level to find the row. Null when that pair has
        /// no row, which GetContentsFunction turns into a factor of 1.
        /// </summary>
        public DesignTowerModuleEnchant.Data? GetTowerModuleEnchant(int enchantLevel) =>
            Set.Get<DesignTowerModuleEnchant>()?.GetData(_enchantType, enchantLevel);

        /// <summary>The module's bonus rows at an enchant level, as new rows; without a level row they keep their values.</summary>
        public List<ContentsFunctionData> GetContentsFunction(int enchantLevel) =>
            TableRules.Scaled(_contentsFunctionData, GetTowerModuleEnchant(enchantLevel)?._multiplyValue ?? 1f);
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data { _id = Int(row, "id"), _enchantType = Int(row, "enchantType") };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        GetSplitList(row, "contentsFunctionType", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        return d;
    }
}

/// <summary>Per module enchant type and level: cost, success rate and the factor of the module's bonuses.</summary>
public sealed class DesignTowerModuleEnchant : DesignTable<int, DesignTowerModuleEnchant.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _enchantType;
        public int _enchantLevel;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public int _successRate;
        public float _multiplyValue;
        /// <summary>
        /// The cost in dictionary form, set by CalcData from the two lists above; a row left out of
        /// the id index keeps it empty.
        /// </summary>
        public Dictionary<int, long> _needItem = new();

        /// <summary>
        /// Looks for exactly one level more within the same enchant type, so it gives null at the
        /// last level and also where the level numbers have a gap.
        /// </summary>
        public Data? GetNext() => Set.Get<DesignTowerModuleEnchant>()?.GetData(_enchantType, _enchantLevel + 1);
    }

    /// <summary>
    /// Enchant type first, then level, so the same level number can occur once under each type.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _enchantLevelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _enchantType = Int(row, "enchantType"),
            _enchantLevel = Int(row, "enchantLevel"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
            _successRate = Int(row, "successRate"),
            _multiplyValue = Float(row, "multiplyValue"),
        };
        TableRules.SameLengthCost(d._needItemType, d._needItemValue);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _enchantLevelData.Clear();
    }

    public override void CalcData()
    {
        // Fills the id index before the loop asks IsIndexed about a row.
        base.CalcData();
        _enchantLevelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            // Passes over repeats of an id, so that they cannot collide with the first row in the
            // type and level index.
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            _enchantLevelData.AddUnique(row._enchantType, row._enchantLevel, row, TableName, i, "enchantType, enchantLevel");
        }
    }

    public Data? GetData(int enchantType, int level) =>
        _enchantLevelData.Get(enchantType, level);

    /// <summary>
    /// One type's rows keyed by level; the result can be null, so callers have to check it.
    /// </summary>
    public Dictionary<int, Data>? GetTypeList(int enchantType) => _enchantLevelData.GetGroup(enchantType);
}

/// <summary>
/// The four skills fired from the tower. A skill's description is a template whose named
/// placeholders ("{attack}", "{range}" ...) are filled with the numbers of a skill level.
/// </summary>
public sealed class DesignTowerSkill : DesignTable<int, DesignTowerSkill.Data>
{
    /// <summary>The placeholders of the templates, in the order they are numbered.</summary>
    public static readonly IReadOnlyList<string> Placeholders = ["{distance}", "{range}", "{attack}", "{knockback}", "{stun}", "{getstone}"];

    public sealed class Data : TableRow
    {
        public enum SkillType
        {
            /// <summary>
            /// The numbers start at 1, so a field left at its default of 0 matches none of the
            /// kinds.
            /// </summary>
            Arrow = 1,
            Thunderbolt = 2,
            Explosion = 3,
            Tornado = 4,
        }

        public int _id;
        public SkillType _type;
        public readonly SpriteData _sprite = new();
        public int _description;
        public int _needTowerLevel;
        public int _attackEffect;
        public int _effect;
        public float _damageCastingTime;
        /// <summary>
        /// The placeholders found in the text, in template order: the entry at position 0 supplies
        /// {0}, position 1 supplies {1}. GetDescription relies on this match.
        /// </summary>
        public readonly List<string> _needArg = new();
        /// <summary>
        /// The description with its named placeholders replaced by numbers. It belongs to the
        /// language that was current when CalcDescription last ran.
        /// </summary>
        public string _replaceDescription = "";

        /// <summary>Builds the numbered template from the description text of the current language.</summary>
        public void CalcDescription()
        {
            var text = Set.String(_description);
            // The method runs again after a language change; without the clearing, old entries
            // would stay in front and shift the arguments against the template.
            _needArg.Clear();
            var counter = 0;
            foreach (var p in Placeholders)
            {
                // A placeholder missing from the text uses up no number, so the numbers run from 0
                // without gaps. They follow the order of Placeholders, not of the text: "{attack}
                // at {distance}" becomes "{1} at {0}", with "{distance}" first in _needArg.
                if (!text.Contains(p, StringComparison.Ordinal)) continue;
                _needArg.Add(p);
                // Replaces each occurrence, so a placeholder used twice in the text shares one
                // number and one argument.
                text = text.Replace(p, "{" + counter.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal);
                counter++;
            }
            _replaceDescription = text;
        }
    }

    /// <summary>
    /// Skills by the tower level they need; CalcData allows one indexed skill per level.
    /// </summary>
    private readonly Dictionary<int, Data> _dicDataLevel = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _type = Enum<Data.SkillType>(row, "type"),
            _description = Int(row, "description"),
            _needTowerLevel = Int(row, "needTowerLevel"),
            _attackEffect = Int(row, "attackEffect"),
            _effect = Int(row, "effect"),
            _damageCastingTime = Float(row, "damageCastingTime"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicDataLevel.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicDataLevel.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            // Reads the text through Set, so the template reflects the language in force at load;
            // RefreshDescription repeats this step later.
            row.CalcDescription();
            // Two indexed skills with the same needed level stop the load, unlike the level index
            // of DesignTower, which keeps the first.
            if (!_dicDataLevel.TryAdd(row._needTowerLevel, row))
                throw TableRules.Repeated(TableName, i, "needTowerLevel", row._needTowerLevel.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The first row of a skill kind in file order, or null.</summary>
    public Data? GetDataType(Data.SkillType type)
    {
        // A scan over the rows in place of an index: kinds are not checked for repeats, and the
        // scan settles on the earliest one.
        foreach (var d in _data) if (d._type == type) return d;
        return null;
    }

    /// <summary>
    /// Matches the needed level exactly. With skills at levels 5 and 10, asking for 7 gives null,
    /// not the skill of level 5.
    /// </summary>
    public Data? GetDataNeedLevel(int level) => _dicDataLevel.TryGetValue(level, out var d) ? d : null;

    /// <summary>Rebuilds every template in the current interface language (after a language change).</summary>
    public void RefreshDescription()
    {
        // Covers the rows in _data, not just the indexed ones. Texts already returned by
        // GetDescription do not change; callers have to ask for them again.
        foreach (var d in _data) d.CalcDescription();
    }
}

/// <summary>Per tower skill kind and level: cost, requirements and battle numbers.</summary>
public sealed class DesignTowerSkillLevel : DesignTable<int, DesignTowerSkillLevel.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public DesignTowerSkill.Data.SkillType _skillType;
        public int _level;
        public int _needTopLevel;
        public List<int> _needItemType = new();
        public List<long> _needItemValue = new();
        public int _coolTime;
        public int _distance;
        public int _range;
        public int _attack;
        public int _knockback;
        public float _stun;
        public int _getStone;
        public Dictionary<int, long> _needItem = new();

        /// <summary>
        /// Steps through the kind and level index, not through ids, so level rows may have ids in
        /// any order.
        /// </summary>
        public Data? GetDataNextLevel() => Set.Get<DesignTowerSkillLevel>()?.GetData(_skillType, _level + 1);

        /// <summary>The number of the first placeholder (in template order) that the text holds; 0 for none.</summary>
        public decimal GetValue(string name)
        {
            foreach (var p in Placeholders)
            {
                // Tests for containment, so the order of Placeholders decides when several are
                // present: "{attack} {range}" gives the range, because "{range}" is listed
                // earlier. GetDescription passes one placeholder at a time, which leaves no choice
                // to make.
                if (!name.Contains(p, StringComparison.Ordinal)) continue;
                // The last arm answers for "{getstone}". A placeholder newly added to the list
                // would also land there and show that number until it gets an arm of its own. The
                // stun value needs its cast because float does not convert to decimal implicitly.
                return p switch
                {
                    "{distance}" => _distance,
                    "{range}" => _range,
                    "{attack}" => _attack,
                    "{knockback}" => _knockback,
                    "{stun}" => (decimal)_stun,
                    _ => _getStone,
                };
            }
            return 0;
        }

        /// <summary>The skill kind's template filled with this level's numbers; empty for more than three placeholders.</summary>
        public string GetDescription()
        {
            // The template lives on the skill row, so all levels of a kind share it and only the
            // arguments differ.
            var skill = Set.Get<DesignTowerSkill>()?.GetDataType(_skillType);
            if (skill == null) return "";
            var n = skill._needArg.Count;
            // With no placeholders there is nothing to fill in, and the text is returned without
            // passing through the formatter.
            if (n <= 0) return skill._replaceDescription;
            if (n > 3) return "";
            var args = new object?[n];
            // Keeps the order of _needArg, so that args[i] meets {i} in the template.
            for (var i = 0; i < n; i++) args[i] = GetValue(skill._needArg[i]);
            // Shown to the player, so numbers follow the player's culture; the tables themselves are read invariantly.
            return TableSet.FormatText(CultureInfo.CurrentCulture, skill._replaceDescription, args);
        }

        /// <summary>
        /// Uses the skill table's own list, so GetValue tests the same names in the same order as
        /// CalcDescription.
        /// </summary>
        private static IReadOnlyList<string> Placeholders => DesignTowerSkill.Placeholders;
    }

    private readonly TwoKeyIndex<DesignTowerSkill.Data.SkillType, int, Data> _levelData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _skillType = Enum<DesignTowerSkill.Data.SkillType>(row, "skillType"),
            _level = Int(row, "level"),
            _needTopLevel = Int(row, "needTopLevel"),
            _needItemType = GetSplitList<int>(row, "needItemType"),
            _needItemValue = GetSplitList<long>(row, "needItemValue"),
            _coolTime = Int(row, "cooltime"),
            _distance = Int(row, "distance"),
            _range = Int(row, "range"),
            _attack = Int(row, "attack"),
            _knockback = Int(row, "knockback"),
            _stun = Float(row, "stun"),
            _getStone = Int(row, "getStone"),
        };
        TableRules.SameLengthCost(d._needItemType, d._needItemValue);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _levelData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _levelData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            row._needItem = TableRules.NeedItem(TableName, i, row._needItemType, row._needItemValue);
            // Indexed by kind and level together: level 1 of Arrow and level 1 of Tornado are
            // separate entries.
            _levelData.AddUnique(row._skillType, row._level, row, TableName, i, "skillType, level");
        }
    }

    public Data? GetData(DesignTowerSkill.Data.SkillType skillType, int level) =>
        _levelData.Get(skillType, level);

    public Dictionary<int, Data>? GetTypeList(DesignTowerSkill.Data.SkillType skillType) =>
        _levelData.GetGroup(skillType);
}
