/*
 * Loads the special missions and answers which are open, which rewards their steps carry and
 * whether a player has reached a step. ReadRow keeps dates and reward ladders as text; CalcData
 * then parses the dates and has BuildSteps turn five parallel texts into the reward list. Until
 * CalcData has run, the windows are unbounded and there are no rewards. Lookups by id, chain or
 * open window work on the indexed rows, while CheckCriteria and IsBuy also depend on player state
 * or the current time.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The special missions (passes): an open window, a goal kind and a ladder of reward steps, each
/// with a normal and a premium reward; passes can follow one another in step chains.
/// </summary>
public sealed partial class DesignSpecialMission : DesignTable<int, DesignSpecialMission.Data>
{
    /// <summary>One step of a pass: its threshold and its two rewards.</summary>
    public sealed class RewardData
    {
        /// <summary>
        /// GetRewardDataList finds a step by this exact number.
        /// </summary>
        public int _criteriaValue;
        public ItemReward _normalReward = new();
        public ItemReward _premiumReward = new();
    }

    public sealed partial class Data : TableRow
    {
        public int _id;
        public string _strStartDate = "";
        public string _strEndDate = "";
        /// <summary>
        /// Replaced by CalcData. Until then MinValue here and MaxValue below leave the window open
        /// at both ends.
        /// </summary>
        public DateTime _startDate = DateTime.MinValue;
        public DateTime _endDate = DateTime.MaxValue;
        public int _order;
        public int _buttonName;
        public int _description;
        public readonly SpriteData _sprite = new();
        /// <summary>
        /// Kept as a plain number and cast only in CheckCriteria, so an unknown goal does not fail
        /// the load.
        /// </summary>
        public int _criteriaType;
        public int _criteriaCondition;
        /// <summary>
        /// The thresholds of the whole ladder as one text. BuildSteps splits it and the four reward
        /// texts below and pairs them by position.
        /// </summary>
        public string _criteriaValue = "";
        public string _rewardItemType = "";
        public string _rewardItemValue = "";
        public string _premiumRewardItemType = "";
        public string _premiumRewardItemValue = "";
        public int _stepGroup;
        public int _step;
        public string _strSellStartDate = "";
        public string _strSellEndDate = "";
        public DateTime _sellStartDate = DateTime.MinValue;
        public DateTime _sellEndDate = DateTime.MaxValue;
        /// <summary>
        /// Null before CalcData, and still null afterwards for a pass without thresholds or a row
        /// that is not indexed.
        /// </summary>
        public List<RewardData>? _rewardList;

        /// <summary>
        /// Looks at the raw texts because the parsed dates cannot tell a missing window from an
        /// unbounded one. One filled end is enough.
        /// </summary>
        public bool IsSellTime() => _strSellStartDate.Length > 0 || _strSellEndDate.Length > 0;

        /// <summary>The premium product can be bought now: always without a sell window, else inside it.</summary>
        public bool IsBuy()
        {
            // With only one end written, the other takes the fallback given in CalcData: a start
            // alone means on sale from then on.
            if (!IsSellTime()) return true;
            var now = Util.GetCurrentTime();
            return _sellStartDate <= now && now <= _sellEndDate;
        }

        /// <summary>Whether the player has reached a step's threshold for this pass's goal (the client's player state unless given).</summary>
        public bool CheckCriteria(int criteriaValue, int criteriaCondition, Global? player = null, StageManager? stages = null)
        {
            player ??= Global.Instance;
            // The step's threshold comes from the parameter, since the row's own _criteriaValue is
            // the text of the whole ladder.
            switch ((DesignCriteria.Data.TYPE)_criteriaType)
            {
                case DesignCriteria.Data.TYPE.Login_Day_Count:
                    var group = player.GetSpecialMissionGroup(_id);
                    // A player without a group for this pass has not reached any login step, not
                    // even one with threshold 0.
                    return group != null && group._lastUpdateDay >= criteriaValue;
                case DesignCriteria.Data.TYPE.Clear_Stage:
                    // The condition goes first and the threshold second. Both are ints, so
                    // swapping them would still compile.
                    return (stages ?? StageManager.Instance).IsClear(criteriaCondition, criteriaValue);
                case DesignCriteria.Data.TYPE.Lv:
                    // A missing team level counts as 0, so a threshold of 1 is not met.
                    return (player._User.GetTeamLevel(Set)?._teamLevel ?? 0) >= criteriaValue;
                default:
                    return false;
            }
        }
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _strStartDate = Text(row, "startDate"),
            _strEndDate = Text(row, "endDate"),
            _order = Int(row, "order"),
            _buttonName = Int(row, "buttonName"),
            _description = Int(row, "description"),
            _criteriaType = Int(row, "criteriaType"),
            _criteriaCondition = Int(row, "criteriaCondition"),
            _criteriaValue = Text(row, "criteriaValue"),
            _rewardItemType = Text(row, "rewardItemType"),
            _rewardItemValue = Text(row, "rewardItemValue"),
            _premiumRewardItemType = Text(row, "premiumRewardItemType"),
            _premiumRewardItemValue = Text(row, "premiumRewardItemValue"),
            _stepGroup = Int(row, "stepGroup"),
            _step = Int(row, "step"),
            _strSellStartDate = Text(row, "sellStartDate"),
            _strSellEndDate = Text(row, "sellEndDate"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    public override void CalcData()
    {
        base.CalcData();
        // A counted loop, because a faulty ladder is reported with its row position, counted from
        // 1.
        for (var i = 0; i < _data.Count; i++)
        {
            var row = _data[i];
            // Skipped rows keep their open-ended dates and a null reward list.
            if (!IsIndexed(row)) continue;
            row._startDate = UtilXml.GetAttrVal_DateTime(row._strStartDate, DateTime.MinValue);
            row._endDate = UtilXml.GetAttrVal_DateTime(row._strEndDate, DateTime.MaxValue);
            row._sellStartDate = UtilXml.GetAttrVal_DateTime(row._strSellStartDate, DateTime.MinValue);
            row._sellEndDate = UtilXml.GetAttrVal_DateTime(row._strSellEndDate, DateTime.MaxValue);
            try
            {
                row._rewardList = BuildSteps(row);
            }
            catch (TableDataException e)
            {
                // BuildSteps knows only the column at fault; the table name and row position are
                // added here.
                throw e.At(TableName, i + 1, null);
            }
        }
    }

    /// <summary>
    /// Thresholds "10, 20" with types 1, 2 and counts 5, 6 give two steps: 10 pays 5 of item 1, and
    /// 20 pays 6 of item 2. The premium lists pair the same way.
    /// </summary>
    private static List<RewardData>? BuildSteps(Data row)
    {
        var values = TableRules.IntPieces("criteriaValue", row._criteriaValue);
        var types = TableRules.IntPieces("rewardItemType", row._rewardItemType);
        var counts = TableRules.IntPieces("rewardItemValue", row._rewardItemValue);
        var premiumTypes = TableRules.IntPieces("premiumRewardItemType", row._premiumRewardItemType);
        var premiumCounts = TableRules.IntPieces("premiumRewardItemValue", row._premiumRewardItemValue);
        // Must precede the loop, which indexes the four reward lists by threshold position.
        // Surplus reward entries are ignored.
        TableRules.AtLeastAsLong("criteriaValue", values, ("rewardItemType", types), ("rewardItemValue", counts),
            ("premiumRewardItemType", premiumTypes), ("premiumRewardItemValue", premiumCounts));
        List<RewardData>? steps = null;
        for (var i = 0; i < values.Count; i++)
        {
            // Created with the first step, so a pass without thresholds returns null, not an empty
            // list.
            steps ??= new List<RewardData>();
            steps.Add(new RewardData
            {
                _criteriaValue = values[i],
                _normalReward = new ItemReward(types[i], counts[i]),
                _premiumReward = new ItemReward(premiumTypes[i], premiumCounts[i]),
            });
        }
        return steps;
    }

    /// <summary>The pass of an id; a miss is logged.</summary>
    public new Data? GetData(int id)
    {
        // This method hides the base one, so a call through a base-class reference uses the lookup
        // without this log line.
        var d = base.GetData(id);
        if (d == null) Log.Normal($"No Data - {TableName}.GetData - {id}");
        return d;
    }

    /// <summary>The first pass of a chain at a step; a miss is logged with the chain.</summary>
    public Data? GetData(int stepGroup, int step)
    {
        // A linear scan, since the index is by id only.
        foreach (var d in _dicData.Values)
            if (d._stepGroup == stepGroup && d._step == step) return d;
        Log.Normal($"No Data - {TableName}.GetData - {stepGroup}");
        return null;
    }

    /// <summary>
    /// Not sorted by step; an unknown chain gives an empty list.
    /// </summary>
    public List<Data> GetDataGroup(int stepGroup) => _dicData.Values.Where(d => d._stepGroup == stepGroup).ToList();

    /// <summary>The first passes of their chains that are open now, by order (equal orders keep file order).</summary>
    public List<Data> GetMissionList(DateTime now)
    {
        // Steps 0 and 1 both count as a start, so a pass with no step number is listed too. Both
        // ends of the window are included.
        var list = _dicData.Values.Where(d => d._startDate <= now && now <= d._endDate && d._step <= 1).ToList();
        return list.Count >= 2 ? list.OrderBy(d => d._order).ToList() : list;
    }

    /// <summary>
    /// Uses the base lookup, so an unknown id is not logged. The list is the row's own: changing it
    /// changes the table.
    /// </summary>
    public List<RewardData>? GetRewardDataList(int id) => base.GetData(id)?._rewardList;

    /// <summary>
    /// Needs an exact match: with steps at 10 and 20, asking for 15 gives null.
    /// </summary>
    public RewardData? GetRewardDataList(int id, int criteriaValue) =>
        GetRewardDataList(id)?.FirstOrDefault(r => r._criteriaValue == criteriaValue);
}
