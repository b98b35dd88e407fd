using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The waves of a stage: each row of a pattern names an enemy hero (by its place in the stage's
/// hero group), its level and extra skills, how many come per firing, when the row fires and how
/// its interval shortens, and the bonus rows it lays on the battle for a while.
/// </summary>
public sealed partial class DesignEnemyPattern : GroupedTable<int, DesignEnemyPattern.Data>
{
    public sealed partial class Data : TableRow
    {
        public int _id;
        public int _enemyPatternId;
        public float _petternActiveTimingTypeValue;
        public int _characterGroupId;
        public int _characterLevel;
        public List<int> _addSkillId = new();
        public int _summonEnemyAmount;
        public float _summonEnemyCooltime;
        public int _activeSkillId;
        public readonly List<ContentsFunctionData> _contentsFunctionData = new();
        public float _contentsFunctionTime;
        public int _repeat;
        public float _interval;
        public int _intervalGrowCount;
        public float _intervalGrowValue;
        public int _intervalGrowMax;
        public float _startTime;
        public float _endTime;

        /// <summary>The enemy hero of this row on a stage: from the stage's hero group, with the stage's extra skills after the row's own; null when the group has no hero at this row's place.</summary>
        public Character? GetCharacter(DesignStage.Data stage) => GetCharacter(stage._characterGroup, stage._addSkillId);

        /// <summary>
        /// The enemy hero of this row on a stage whose enemies come from hero group
        /// <paramref name="characterGroup"/>, with the stage's extra skills after the row's own;
        /// null when the group has no hero at this row's place.
        /// </summary>
        public Character? GetCharacter(int characterGroup, IEnumerable<int>? stageAddSkills)
        {
            var entry = Set.Get<DesignCharacterGroup>()?.GetData(characterGroup, _characterGroupId);
            if (entry == null) return null;
            var enemy = new Character
            {
                _count = 1,
                _designId = entry._characterId,
                _level = _characterLevel,
                _enchantLevel = 0,
                _grade = 1,
                _isUser = false,
            };
            enemy._addSkills.AddRange(_addSkillId);
            if (stageAddSkills != null) enemy._addSkills.AddRange(stageAddSkills);
            return enemy;
        }
    }

    protected override int KeyOf(Data row) => row._enemyPatternId;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _enemyPatternId = Int(row, "enemyPatternId"),
            _petternActiveTimingTypeValue = Float(row, "petternActiveTimingTypeValue"),
            _characterGroupId = Int(row, "characterGroupId"),
            _characterLevel = Int(row, "characterLevel"),
            _addSkillId = GetSplitList<int>(row, "addSkillId"),
            _summonEnemyAmount = Int(row, "summonEnemyAmount"),
            _summonEnemyCooltime = Float(row, "summonEnemyCooltime"),
            _activeSkillId = Int(row, "activeSkillId"),
            _contentsFunctionTime = Float(row, "contentsFunctionTime"),
            _repeat = Int(row, "repeat"),
            _interval = Float(row, "interval"),
            _intervalGrowCount = Int(row, "intervalGrowCount"),
            _intervalGrowValue = Float(row, "intervalGrowValue"),
            _intervalGrowMax = Int(row, "intervalGrowMax"),
            _startTime = Float(row, "startTime"),
            _endTime = Float(row, "endTime"),
        };
        GetSplitList(row, "contentsFunctionId", "contentsFunctionCondition", "contentsFunctionValue", d._contentsFunctionData);
        return d;
    }
}

/// <summary>Tuning of automatic play by stage risk. Kept for the automatic player; nothing reads it yet.</summary>
public sealed class DesignAutoPlaySetting : DesignTable<int, DesignAutoPlaySetting.Data>
{
    public sealed class Data : TableRow
    {
        public int _state;
        public float _riskMinimumValue;
        public float _riskMaximumValue;
        public int _bookedAllySummonSecond;
        public float _airMonsterRate;
        public float _airAttackAvailableAllyRate;
        public float _autoSkillUseRateCondition;
        public float _autoTopSkillTimeCondition;
        public float _stoneUpgradeRate;
    }

    protected override string KeyColumn => "state";

    protected override int KeyOf(Data row) => row._state;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _state = Int(row, "state"),
        _riskMinimumValue = Float(row, "riskMinimumValue"),
        _riskMaximumValue = Float(row, "riskMaximumValue"),
        _bookedAllySummonSecond = Int(row, "bookedAllySummonSecond"),
        _airMonsterRate = Float(row, "airMonsterRate"),
        _airAttackAvailableAllyRate = Float(row, "airAttackAvailableAllyRate"),
        _autoSkillUseRateCondition = Float(row, "autoSkillUseRateCondition"),
        _autoTopSkillTimeCondition = Float(row, "autoTopSkillTimeCondition"),
        _stoneUpgradeRate = Float(row, "stoneUpgradeRate"),
    };

    /// <summary>The first row in file order whose risk range holds the rate (both ends included), or null.</summary>
    public Data? FindData(float rate) =>
        _data.FirstOrDefault(d => d._riskMinimumValue <= rate && rate <= d._riskMaximumValue);
}
