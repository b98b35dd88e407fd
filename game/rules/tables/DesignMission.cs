/*
 * Three tables built on the same pattern hold mission boards, the entries on those boards, and
 * achievements. ReadRow turns an XML row into a Data record, then CalcData groups the records by
 * step group or by mission id, and the lookups read those groups. CalcData therefore has to run
 * after loading and before any chain or board lookup. Boards and achievements walk their chains by
 * step number, while an entry points to its board through _missionId. Entries and achievements
 * send their goal checks to the shared Goals class.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The mission boards: open window, target players, place in the event popup, daily replay and
/// step chains.
/// </summary>
public sealed class DesignMission : DesignTable<int, DesignMission.Data>
{
    public sealed class Data : TableRow
    {
        /// <summary>
        /// The column is stored as a plain int and cast in Suits, so a number outside these values
        /// is accepted and treated like All.
        /// </summary>
        public enum ConditionType
        {
            All = 1,
            NewUser = 2,
            ReturnUser = 3,
        }

        public int _id;
        /// <summary>
        /// Both dates stay as raw text until CalcData parses them into _startDate and _endDate.
        /// </summary>
        public string _strStartDate = "";
        public string _strEndDate = "";
        public DateTime _startDate = DateTime.MinValue;
        public DateTime _endDate = DateTime.MaxValue;
        public int _conditionType;
        /// <summary>
        /// A number of days whose sense depends on _conditionType: a maximum account age for
        /// NewUser, a minimum absence for ReturnUser, and ignored otherwise.
        /// </summary>
        public int _conditionValue;
        public int _order;
        public int _buttonName;
        public int _name;
        public bool _replay;
        public int _stepGroup;
        public int _step;
        public int _location;
        public readonly SpriteData _sprite = new();

        /// <summary>
        /// Both ends are inclusive. An end date that parses to midnight closes the board just after
        /// that instant, not at the end of that day.
        /// </summary>
        public bool IsOpenTime(DateTime time) => _startDate <= time && time <= _endDate;

        /// <summary>Whether the board is meant for the account: new players for some days, returning ones after an absence.</summary>
        public bool Suits(CUser user)
        {
            var now = Util.GetCurrentTime();
            // Days are compared with their fractions: with a value of 7, an account 6.9 days old
            // suits and one 7.5 days old does not. The return case measures the gap between the
            // last two connections, not the time since the last one, so the answer does not change
            // as the session goes on.
            return (ConditionType)_conditionType switch
            {
                ConditionType.NewUser => (now - user._createTime).TotalDays <= _conditionValue,
                ConditionType.ReturnUser => (user._lastConnectTime - user._prevConnectTime).TotalDays >= _conditionValue,
                _ => true,
            };
        }
    }

    /// <summary>
    /// Step group to its rows in table order; rows with a group of 0 or less belong to no chain and
    /// are left out.
    /// </summary>
    private readonly Dictionary<int, List<Data>> _dicStepGroupData = new();

    protected override DuplicateKeys Duplicates => DuplicateKeys.Logged;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _strStartDate = Text(row, "startDate"),
            _strEndDate = Text(row, "endDate"),
            _conditionType = Int(row, "conditionType"),
            _conditionValue = Int(row, "conditionValue"),
            _order = Int(row, "order"),
            _buttonName = Int(row, "buttonName"),
            _name = Int(row, "name"),
            _replay = Int(row, "replay") != 0,
            _stepGroup = Int(row, "stepGroup"),
            _step = Int(row, "step"),
            _location = Int(row, "location"),
        };
        // _sprite is readonly and filled in place, so this needs the finished record and cannot
        // sit in the initializer above.
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        // Without this, step lookups would keep handing out rows of the cleared table.
        _dicStepGroupData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Emptied first so that a second CalcData does not add the same rows to their groups
        // twice.
        _dicStepGroupData.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            // The fallbacks leave the window open on the side whose date cannot be read.
            row._startDate = UtilXml.GetAttrVal_DateTime(row._strStartDate, DateTime.MinValue);
            row._endDate = UtilXml.GetAttrVal_DateTime(row._strEndDate, DateTime.MaxValue);
            // Must stay below the date parsing, because boards outside a chain need their dates
            // too.
            if (row._stepGroup <= 0) continue;
            TableRules.AddToGroup(_dicStepGroupData, row._stepGroup, row);
        }
    }

    public Data? GetPrevStep(int id) => Step(id, -1);

    public Data? GetNextStep(int id) => Step(id, +1);

    /// <summary>
    /// Looks for the exact neighbouring step number, not the next row: in a chain of steps 1, 2 and
    /// 4, the next step after 2 is null because 3 is missing. If two rows share a step, the first
    /// in table order wins. The open window is not checked.
    /// </summary>
    private Data? Step(int id, int delta)
    {
        var d = GetData(id);
        if (d == null || d._stepGroup <= 0 || !_dicStepGroupData.TryGetValue(d._stepGroup, out var chain)) return null;
        return chain.FirstOrDefault(x => x._step == d._step + delta);
    }

    /// <summary>
    /// Hands out the stored list itself, so a caller that changes it changes the chain; null when
    /// the group is unknown.
    /// </summary>
    public List<Data>? GetMissionListGroup(int stepGroup) => _dicStepGroupData.TryGetValue(stepGroup, out var l) ? l : null;

    /// <summary>The boards open now, by order.</summary>
    public List<Data> GetMissionList()
    {
        // Read once so that the whole list is judged against the same instant.
        var now = Util.GetCurrentTime();
        return _dicData.Values.Where(d => d.IsOpenTime(now)).OrderBy(d => d._order).ToList();
    }

    /// <summary>The boards open now that suit the account, by order.</summary>
    public List<Data> GetMissionList(CUser user)
    {
        var now = Util.GetCurrentTime();
        return _dicData.Values.Where(d => d.IsOpenTime(now) && d.Suits(user)).OrderBy(d => d._order).ToList();
    }
}

/// <summary>The entries of the mission boards: one goal and one reward line each.</summary>
public sealed class DesignMissionList : DesignTable<int, DesignMissionList.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _missionId;
        public CriteriaData _criteriaData = new();
        public int _rewardItemType;
        public long _rewardItemValue;

        /// <summary>
        /// Null when the entry names no board, the table is not available, or the id has no row.
        /// </summary>
        public DesignMission.Data? GetDesignMission() => _missionId <= 0 ? null : Set.Get<DesignMission>()?.GetData(_missionId);

        public bool CheckCondition(int condition1, int condition2) => Goals.CheckCondition(_criteriaData, condition1, condition2);

        public DesignCriteria.Data? GetDesignCriteria() => Set.Get<DesignCriteria>()?.GetData(_criteriaData._type);

        public List<ItemReward> GetRewardList() => [new ItemReward(_rewardItemType, _rewardItemValue)];
    }

    /// <summary>
    /// Mission id to its entries in table order. Ids of 0 or less are grouped here as well,
    /// although GetDesignMission returns null for them.
    /// </summary>
    private readonly Dictionary<int, List<Data>> _dicMissionData = new();

    protected override DuplicateKeys Duplicates => DuplicateKeys.Logged;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _missionId = Int(row, "missionId"),
            _rewardItemType = Int(row, "rewardItemType"),
            _rewardItemValue = Long(row, "rewardItemValue"),
        };
        d._criteriaData = CriteriaData.Read(row);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicMissionData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        _dicMissionData.Clear();
        foreach (var row in _data)
        {
            if (!IsIndexed(row)) continue;
            TableRules.AddToGroup(_dicMissionData, row._missionId, row);
        }
    }

    /// <summary>
    /// Returns a copy, empty for an unknown board, so callers may sort or trim the list; the rows
    /// inside are still the shared ones.
    /// </summary>
    public List<Data> GetMissionListWithMissionId(int missionId) =>
        _dicMissionData.TryGetValue(missionId, out var l) ? new List<Data>(l) : new List<Data>();

    public List<Data> GetMissionListFromCriteria(int missionId, int criteriaType) =>
        GetMissionListWithMissionId(missionId).Where(d => d._criteriaData._type == criteriaType).ToList();

    /// <summary>
    /// Searches the entries of every board, whether or not the board is open or suits the player.
    /// </summary>
    public List<Data> GetMissionListFromCriteria(int criteriaType) =>
        _dicData.Values.Where(d => d._criteriaData._type == criteriaType).ToList();

    /// <summary>
    /// One goal per matching entry, with repeats kept; these are the rows' own objects, not copies.
    /// </summary>
    public List<CriteriaData> GetCriteriaDataList(int criteriaType) =>
        GetMissionListFromCriteria(criteriaType).Select(d => d._criteriaData).ToList();
}

/// <summary>The achievements: goals outside the boards, in step chains and popup tabs.</summary>
public sealed class DesignAchievement : DesignTable<int, DesignAchievement.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _order;
        public CriteriaData _criteriaData = new();
        public int _rewardItemType;
        public long _rewardItemValue;
        public int _stepGroup;
        public int _step;
        public int _category;

        public bool CheckCondition(int condition1, int condition2) => Goals.CheckCondition(_criteriaData, condition1, condition2);

        /// <summary>
        /// Searches the table currently registered in Set. A negative group passes this test but
        /// still yields null, since Step rejects groups of 0 or less.
        /// </summary>
        public Data? GetNextStep() => _stepGroup == 0 ? null : Set.Get<DesignAchievement>()?.GetNextStep(_id);

        public DesignCriteria.Data? GetDesignCriteria() => Set.Get<DesignCriteria>()?.GetData(_criteriaData._type);

        public List<ItemReward> GetRewardList() => [new ItemReward(_rewardItemType, _rewardItemValue)];
    }

    // Ordered: the achievement list walks the step groups in the order the table first names them.
    private readonly OrderedDictionary<int, List<Data>> _dicStepGroupData = new();

    protected override DuplicateKeys Duplicates => DuplicateKeys.Logged;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _order = Int(row, "order"),
            _rewardItemType = Int(row, "rewardItemType"),
            _rewardItemValue = Long(row, "rewardItemValue"),
            _stepGroup = Int(row, "stepGroup"),
            _step = Int(row, "step"),
            _category = Int(row, "category"),
        };
        d._criteriaData = CriteriaData.Read(row);
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicStepGroupData.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // Clearing also resets the group order, which the loop below rebuilds from each group's
        // first appearance; GetStepGroupAt depends on that.
        _dicStepGroupData.Clear();
        foreach (var row in _data)
        {
            // The rows skipped for their group are the ones GetNoStepGroup returns, so both
            // conditions must change together.
            if (!IsIndexed(row) || row._stepGroup <= 0) continue;
            TableRules.AddToGroup(_dicStepGroupData, row._stepGroup, row);
        }
    }

    /// <summary>
    /// The stored list itself, not a copy; null when the group is unknown.
    /// </summary>
    public List<Data>? GetStepGroup(int stepGroup) => _dicStepGroupData.TryGetValue(stepGroup, out var l) ? l : null;

    /// <summary>The number of step groups.</summary>
    public int StepGroupCount => _dicStepGroupData.Count;

    /// <summary>Step group number <paramref name="index"/> (from 0, in table order) with its rows in table order.</summary>
    public KeyValuePair<int, List<Data>> GetStepGroupAt(int index) => _dicStepGroupData.GetAt(index);

    public List<Data> GetNoStepGroup() => _dicData.Values.Where(d => d._stepGroup <= 0).ToList();

    public Data? GetPrevStep(int id) => Step(id, -1);

    public Data? GetNextStep(int id) => Step(id, +1);

    /// <summary>
    /// Matches on the step number plus or minus one, so a gap in the numbering ends the chain and
    /// both ends give null.
    /// </summary>
    private Data? Step(int id, int delta)
    {
        var d = GetData(id);
        if (d == null || d._stepGroup <= 0 || !_dicStepGroupData.TryGetValue(d._stepGroup, out var chain)) return null;
        return chain.FirstOrDefault(x => x._step == d._step + delta);
    }

    /// <summary>
    /// Includes every step of a chain that has this goal type, not just the step a player has
    /// reached.
    /// </summary>
    public List<Data> GetMissionListFromCriteria(int criteriaType) =>
        _dicData.Values.Where(d => d._criteriaData._type == criteriaType).ToList();

    public List<CriteriaData> GetCriteriaDataList(int criteriaType) =>
        GetMissionListFromCriteria(criteriaType).Select(d => d._criteriaData).ToList();
}

/// <summary>The goal columns shared by mission entries and achievements.</summary>
internal static class Goals
{
    /// <summary>A reported deed counts for a goal: the summon price goal takes any price at or above its own.</summary>
    public static bool CheckCondition(CriteriaData goal, int condition1, int condition2)
    {
        // With a goal of 1000, a summon price of 1500 counts and 999 does not; for other goal
        // types only exactly 1000 would match.
        var first = goal._type == (int)DesignCriteria.Data.TYPE.Battle_Summon_Count_Price
            ? condition1 >= goal._condition1
            : condition1 == goal._condition1;
        // The second condition must be equal for every goal type; 0 is no wildcard and matches
        // only a reported 0.
        return first && condition2 == goal._condition2;
    }
}
