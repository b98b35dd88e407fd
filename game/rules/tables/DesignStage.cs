/*
 * Loads the stages and answers how they link, what they reward and which stage follows another.
 * ReadRow builds each row and refuses reward lists that do not pair up. CalcData then indexes rows
 * by world and stage number and inverts the opening links, so GetNextStage can go from a cleared
 * stage to those it opens. NextOpenStageId builds on both lookups and on the stage's world, so it
 * needs CalcData to have run. Links use stage numbers within a world, not stage ids.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The stages of every world: map node, battle set-up, entry cost, rewards and the links that
/// open, close and hide stages.
/// </summary>
public sealed partial class DesignStage : DesignTable<int, DesignStage.Data>
{
    public sealed partial class Data : TableRow
    {
        public enum Condition
        {
            None = 0,
            Fame = 1,
            FameBan = 2,
            Attribute = 3,
            AttributeBan = 4,
            Nation = 5,
            NationBan = 6,
            WorldId = 1001,
            TeamLevel = 1002,
            TowerLevel = 1003,
        }

        public int _id;
        public int _worldId;
        public int _stage;
        public float _x;
        public float _y;
        public readonly SpriteData _sprite = new();
        public int _battleBG;
        public int _stageSize;
        public int _attribute;
        public int _leaderMonster;
        /// <summary>
        /// Ids into DesignEnemyPattern. GetWaveTime takes the latest summon over all of them and
        /// skips ids without rows.
        /// </summary>
        public List<int> _enemyPattern = new();
        public int _characterGroup;
        public int _enemyPlusLevel;
        public int _rewardTeamExp;
        /// <summary>
        /// The reward lists are parallel: one position in type, value and seed is one reward line,
        /// and this list sets the number of lines.
        /// </summary>
        public List<int> _rewardItemType = new();
        public List<long> _rewardItemValue = new();
        /// <summary>
        /// Weights for the random pick. The list may be empty, but once it has entries it must
        /// cover each line.
        /// </summary>
        public List<int> _rewardItemSeed = new();
        public List<int> _randomRewardItemType = new();
        public List<long> _randomRewardItemValue = new();
        public List<int> _randomRewardItemSeed = new();
        public int _firstRewardItemType;
        public long _firstRewardItemValue;
        public int _needItemType;
        public int _needItemValue;
        public List<int> _closeStage = new();
        /// <summary>
        /// Points backwards: these are the stages whose clearing opens this one. CalcData turns the
        /// link around for GetNextStage.
        /// </summary>
        public List<int> _openStage = new();
        /// <summary>
        /// An entry of 0 switches hiding off even when other stages are listed.
        /// </summary>
        public List<int> _hidden = new();
        public Condition _startCondition;
        public int _startConditionValue;
        public int _accessRewardItemValue;
        public List<int> _addSkillId = new();
        public long _minBattlePoint;

        /// <summary>
        /// Null when the set has no world table or the table has no such world.
        /// </summary>
        public DesignWorld.Data? GetDesignWorld() => Set.Get<DesignWorld>()?.GetData(_worldId);

        /// <summary>
        /// Weights are required too: a stage with specific lines but no weights counts as having
        /// none.
        /// </summary>
        public bool IsSpecificReward() =>
            _randomRewardItemType.Count > 0 && _randomRewardItemValue.Count > 0 && _randomRewardItemSeed.Count > 0;

        public List<ItemReward> GetRewardList() => TableRules.Rewards(_rewardItemType, _rewardItemValue);

        public List<ItemReward> GetSpeicificRewardList() =>
            IsSpecificReward() ? TableRules.Rewards(_randomRewardItemType, _randomRewardItemValue) : new List<ItemReward>();

        /// <summary>One fixed reward line picked by weight, or null without lines.</summary>
        public ItemReward? GetRandomReward() => Pick(_rewardItemType, _rewardItemValue, _rewardItemSeed);

        /// <summary>One specific reward line picked by weight, or null when the stage has none.</summary>
        public ItemReward? GetRandomSpecificReward() =>
            IsSpecificReward() ? Pick(_randomRewardItemType, _randomRewardItemValue, _randomRewardItemSeed) : null;

        /// <summary>
        /// A position drawn from the weights selects type and value together. With weights 1 and 3
        /// for two lines, the index can be 0 or 1.
        /// </summary>
        private static ItemReward? Pick(List<int> types, List<long> values, List<int> seeds)
        {
            // Without lines there is no position to draw.
            if (types.Count == 0) return null;
            // Only the weights of real lines take part, so a pick never lands beyond the reward list.
            var i = Util.getRandomSeedValue(seeds.Take(types.Count).ToList());
            // The value exists for each type position because RewardLists refuses a row with fewer
            // values than types.
            return new ItemReward(types[i], values[i]);
        }

        /// <summary>
        /// Looks an item up among the fixed lines without drawing. Null means the item is not one
        /// of them, and the amount returned is the table's.
        /// </summary>
        public ItemReward? ValidateRandomReward(int itemId) => FirstLine(_rewardItemType, _rewardItemValue, itemId, null);

        /// <summary>
        /// The amount must match exactly: if an item is listed with 10 and again with 20, asking
        /// for 20 returns the second line.
        /// </summary>
        public ItemReward? ValidateRandomReward(int itemId, long count) => FirstLine(_rewardItemType, _rewardItemValue, itemId, count);

        /// <summary>
        /// Searches the specific lines directly, without asking IsSpecificReward, so weights play
        /// no part here.
        /// </summary>
        public ItemReward? ValidateSpecificRandomReward(int itemId) => FirstLine(_randomRewardItemType, _randomRewardItemValue, itemId, null);

        public ItemReward? ValidateSpecificRandomReward(int itemId, long count) =>
            FirstLine(_randomRewardItemType, _randomRewardItemValue, itemId, count);

        /// <summary>
        /// A null count accepts any amount and so returns the first line of the item.
        /// </summary>
        private static ItemReward? FirstLine(List<int> types, List<long> values, int itemId, long? count)
        {
            for (var i = 0; i < types.Count; i++)
                if (types[i] == itemId && (count == null || values[i] == count)) return new ItemReward(types[i], values[i]);
            return null;
        }

        /// <summary>Hidden until one of the listed stages is cleared; a list holding 0 hides nothing.</summary>
        public bool IsHidden() => _hidden.Count > 0 && !_hidden.Contains(0);

        /// <summary>
        /// The stage a clear leads to: in a fragment world the one stage this clear opens (0 when it
        /// opens none or several), elsewhere the next stage number of the world.
        /// </summary>
        public int NextOpenStageId()
        {
            var stages = Set.Get<DesignStage>();
            if (stages == null) return 0;
            // An unknown world falls back to None and so follows plain stage numbering.
            var make = GetDesignWorld()?._worldMakeType ?? DesignWorld.Data.WorldMakeType.None;
            if (make is DesignWorld.Data.WorldMakeType.Fragment or DesignWorld.Data.WorldMakeType.Fragment_AccessReward)
            {
                var next = stages.GetNextStage(_worldId, _stage);
                // Two opened stages leave no single answer, so the result is 0, as it is for none.
                return next.Count == 1 ? next[0]._id : 0;
            }
            // After the last stage the lookup finds nothing and the result is 0, which callers
            // must read as no next stage.
            return stages.GetStage(_worldId, _stage + 1)?._id ?? 0;
        }
    }

    /// <summary>
    /// World id, then stage number, to the row; the base index knows only the stage id.
    /// </summary>
    private readonly TwoKeyIndex<int, int, Data> _dicDataWorld = new();
    /// <summary>
    /// World id, then cleared stage number, to the numbers of the stages it opens.
    /// </summary>
    private readonly Dictionary<int, Dictionary<int, List<int>>> _dicOpenStageData = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _worldId = Int(row, "world"),
            _stage = Int(row, "stage"),
            _x = Float(row, "x"),
            _y = Float(row, "y"),
            _battleBG = Int(row, "battleBG"),
            _stageSize = Int(row, "stageSize"),
            _attribute = Int(row, "attribute"),
            _leaderMonster = Int(row, "leaderMonster"),
            _enemyPattern = GetSplitList<int>(row, "enemyPattern"),
            _characterGroup = Int(row, "characterGroup"),
            _enemyPlusLevel = Int(row, "enemyPlusLevel"),
            _rewardTeamExp = Int(row, "rewardTeamExp"),
            _rewardItemType = GetSplitList<int>(row, "rewardItemType"),
            _rewardItemValue = GetSplitList<long>(row, "rewardItemValue"),
            _rewardItemSeed = GetSplitList<int>(row, "rewardItemSeed"),
            _randomRewardItemType = GetSplitList<int>(row, "randomRewardItemType"),
            _randomRewardItemValue = GetSplitList<long>(row, "randomRewardItemValue"),
            _randomRewardItemSeed = GetSplitList<int>(row, "randomRewardItemSeed"),
            _firstRewardItemType = Int(row, "firstRewardItemType"),
            _firstRewardItemValue = Long(row, "firstRewardItemValue"),
            _needItemType = Int(row, "needItemType"),
            _needItemValue = Int(row, "needItemValue"),
            _closeStage = GetSplitList<int>(row, "closeStage"),
            _openStage = GetSplitList<int>(row, "openStage"),
            _hidden = GetSplitList<int>(row, "hidden"),
            _startCondition = Enum<Data.Condition>(row, "startCondition"),
            _startConditionValue = Int(row, "startConditionValue"),
            _accessRewardItemValue = Int(row, "accessRewardItemValue"),
            _addSkillId = GetSplitList<int>(row, "addSkillId"),
            _minBattlePoint = Long(row, "minBattlePoint"),
        };
        // The sprite is readonly and created with the row, so it is filled here and not in the
        // initializer.
        LoadData(d._sprite, row, "folder", "atlas", "image");
        // The item list drives the pairing: counts must reach as far, and so must weights when there are any.
        RewardLists("rewardItem", d._rewardItemType, d._rewardItemValue, d._rewardItemSeed);
        RewardLists("randomRewardItem", d._randomRewardItemType, d._randomRewardItemValue, d._randomRewardItemSeed);
        return d;
    }

    /// <summary>
    /// The prefix must be the common start of the column names, as Type, Value and Seed are
    /// appended to it. Three types with two values are refused.
    /// </summary>
    private static void RewardLists(string prefix, List<int> types, List<long> values, List<int> seeds)
    {
        TableRules.AtLeastAsLong(prefix + "Type", types, (prefix + "Value", values));
        // An empty weight list passes, so a stage can list rewards without weights.
        if (seeds.Count > 0) TableRules.AtLeastAsLong(prefix + "Type", types, (prefix + "Seed", seeds));
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicDataWorld.Clear();
        _dicOpenStageData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Cleared here as well as in ClearData, because a second CalcData would otherwise append
        // each link again.
        _dicDataWorld.Clear();
        _dicOpenStageData.Clear();
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            if (!IsIndexed(row)) continue;
            _dicDataWorld.AddUnique(row._worldId, row._stage, row, TableName, i, "world, stage");
            // If stage 5 lists 3 and 4, then 5 is filed under both, and clearing either of them
            // leads to 5.
            foreach (var k in row._openStage)
            {
                // The inner map appears with the first link, so a world without links has no entry
                // and GetNextStage returns an empty list for it.
                if (!_dicOpenStageData.TryGetValue(row._worldId, out var world)) _dicOpenStageData[row._worldId] = world = new();
                TableRules.AddToGroup(world, k, row._stage);
            }
        }
    }

    /// <summary>
    /// Takes a stage number within the world, not a stage id; null when there is none.
    /// </summary>
    public Data? GetStage(int worldId, int stage) =>
        _dicDataWorld.Get(worldId, stage);

    /// <summary>
    /// Keyed by stage number; null for a world without stages.
    /// </summary>
    public Dictionary<int, Data>? GetDataFromWorld(int worldId) => _dicDataWorld.GetGroup(worldId);

    /// <summary>The number of stages of the world (its last stage number); 0 without stages.</summary>
    public int GetLastStage(int worldId) => _dicDataWorld.GetGroup(worldId)?.Count ?? 0;

    /// <summary>The stages that clearing the given one opens, in file order; never null.</summary>
    public List<Data> GetNextStage(int worldId, int stage)
    {
        var list = new List<Data>();
        if (!_dicOpenStageData.TryGetValue(worldId, out var w) || !w.TryGetValue(stage, out var opened)) return list;
        // The links hold numbers, so each is resolved to its row; one without a row is left out.
        foreach (var n in opened)
            if (GetStage(worldId, n) is { } d) list.Add(d);
        return list;
    }

    /// <summary>
    /// Compares stage ids across worlds, both ends included, and keeps file order. It scans the
    /// loaded rows directly, so rows left out of the index can appear. A start above the end gives
    /// an empty list.
    /// </summary>
    public List<Data> FindStage(int startId, int endId) => _data.Where(d => startId <= d._id && d._id <= endId).ToList();
}
