/*
 * Loads two tables, the event buffs and the groups they belong to, joined by _groupId. Buff rows
 * keep their name, value and condition lists as raw text, and GetCondition gives access to the
 * numbered condition columns by slot. Group rows are filled in two steps: ReadRow stores the
 * window as text, then CalcData turns it into dates. Neither class checks the window, weekday or
 * active flag when returning rows, so that is left to the caller.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>Timed event buffs in the terms the server sends them; the buffs in force come from the server.</summary>
public sealed class DesignEventBuff : DesignTable<long, DesignEventBuff.Data>
{
    /// <summary>
    /// Slots count from 1, so a loop over GetCondition runs from 1 up to and including this value.
    /// Changing it alone adds no slot: the fields, the switch in GetCondition and the assignments
    /// in ReadRow must change with it.
    /// </summary>
    public const int ConditionSlots = 15;

    public sealed class Data : TableRow
    {
        public long _idx;
        public long _groupId;
        public int _orderNumber;
        public string _strNameList = "";
        public int _type;
        /// <summary>
        /// Kept as the column's text, neither split nor checked at load, so a malformed list
        /// surfaces only where it is parsed.
        /// </summary>
        public string _strValueList = "";
        /// <summary>
        /// Type n belongs with value list n below. GetCondition returns the two together and throws
        /// for a slot such as 0 or 16.
        /// </summary>
        public int _conditionType1, _conditionType2, _conditionType3, _conditionType4, _conditionType5;
        public int _conditionType6, _conditionType7, _conditionType8, _conditionType9, _conditionType10;
        public int _conditionType11, _conditionType12, _conditionType13, _conditionType14, _conditionType15;
        public string _strConditionValueList1 = "", _strConditionValueList2 = "", _strConditionValueList3 = "";
        public string _strConditionValueList4 = "", _strConditionValueList5 = "", _strConditionValueList6 = "";
        public string _strConditionValueList7 = "", _strConditionValueList8 = "", _strConditionValueList9 = "";
        public string _strConditionValueList10 = "", _strConditionValueList11 = "", _strConditionValueList12 = "";
        public string _strConditionValueList13 = "", _strConditionValueList14 = "", _strConditionValueList15 = "";

        /// <summary>The condition kind and raw values of slot 1 to 15.</summary>
        public (int type, string values) GetCondition(int slot) => slot switch
        {
            1 => (_conditionType1, _strConditionValueList1),
            2 => (_conditionType2, _strConditionValueList2),
            3 => (_conditionType3, _strConditionValueList3),
            4 => (_conditionType4, _strConditionValueList4),
            5 => (_conditionType5, _strConditionValueList5),
            6 => (_conditionType6, _strConditionValueList6),
            7 => (_conditionType7, _strConditionValueList7),
            8 => (_conditionType8, _strConditionValueList8),
            9 => (_conditionType9, _strConditionValueList9),
            10 => (_conditionType10, _strConditionValueList10),
            11 => (_conditionType11, _strConditionValueList11),
            12 => (_conditionType12, _strConditionValueList12),
            13 => (_conditionType13, _strConditionValueList13),
            14 => (_conditionType14, _strConditionValueList14),
            15 => (_conditionType15, _strConditionValueList15),
            _ => throw new ArgumentOutOfRangeException(nameof(slot)),
        };
    }

    /// <summary>
    /// Names the column that KeyOf's value is read from, so the two must change together.
    /// </summary>
    protected override string KeyColumn => "idx";

    protected override long KeyOf(Data row) => row._idx;

    protected override Data ReadRow(XmlElement row)
    {
        // Builds the column name from the slot number: T(3) reads "conditionType3" and V(3) reads
        // "strConditionValueList3".
        int T(int n) => Int(row, "conditionType" + n);
        string V(int n) => Text(row, "strConditionValueList" + n);
        return new Data
        {
            _idx = Long(row, "idx"),
            _groupId = Long(row, "groupId"),
            _orderNumber = Int(row, "orderNumber"),
            _strNameList = Text(row, "strNameList"),
            _type = Int(row, "type"),
            _strValueList = Text(row, "strValueList"),
            _conditionType1 = T(1), _conditionType2 = T(2), _conditionType3 = T(3), _conditionType4 = T(4), _conditionType5 = T(5),
            _conditionType6 = T(6), _conditionType7 = T(7), _conditionType8 = T(8), _conditionType9 = T(9), _conditionType10 = T(10),
            _conditionType11 = T(11), _conditionType12 = T(12), _conditionType13 = T(13), _conditionType14 = T(14), _conditionType15 = T(15),
            _strConditionValueList1 = V(1), _strConditionValueList2 = V(2), _strConditionValueList3 = V(3),
            _strConditionValueList4 = V(4), _strConditionValueList5 = V(5), _strConditionValueList6 = V(6),
            _strConditionValueList7 = V(7), _strConditionValueList8 = V(8), _strConditionValueList9 = V(9),
            _strConditionValueList10 = V(10), _strConditionValueList11 = V(11), _strConditionValueList12 = V(12),
            _strConditionValueList13 = V(13), _strConditionValueList14 = V(14), _strConditionValueList15 = V(15),
        };
    }

    /// <summary>The buffs of a group, in file order.</summary>
    public List<Data> GetDataList(long groupId) => _dicData.Values.Where(d => d._groupId == groupId).ToList();
}

/// <summary>The groups of timed event buffs: window, weekday value and visibility.</summary>
public sealed class DesignEventBuffGroup : DesignTable<long, DesignEventBuffGroup.Data>
{
    public sealed class Data : TableRow
    {
        public long _groupId;
        /// <summary>
        /// True only for a column value of exactly 1; any other number, such as 2, counts as false.
        /// </summary>
        public bool _isActive;
        public bool _isInvisible;
        public int _orderNumber;
        /// <summary>
        /// The window as written in the table, kept so that CalcData can parse it after the rows
        /// are read.
        /// </summary>
        public string _strStartTime = "";
        public string _strEndTime = "";
        /// <summary>
        /// Until CalcData sets them, the two dates span the whole DateTime range, so a row it skips
        /// has an unlimited window rather than an empty one.
        /// </summary>
        public DateTime _startTime = DateTime.MinValue;
        public DateTime _endTime = DateTime.MaxValue;
        public string _strNameList = "";
        /// <summary>
        /// Holds the low eight bits of the column: 257 is stored as 1 and -1 as 255, without an
        /// error.
        /// </summary>
        public byte _dayOfWeek;
    }

    protected override string KeyColumn => "groupId";

    protected override long KeyOf(Data row) => row._groupId;

    /// <summary>
    /// Leaves _startTime and _endTime at their defaults, so the dates are meaningful only after
    /// CalcData.
    /// </summary>
    protected override Data ReadRow(XmlElement row) => new()
    {
        _groupId = Long(row, "groupId"),
        _isActive = Int(row, "isActive") == 1,
        _isInvisible = Int(row, "isInvisible") == 1,
        _orderNumber = Int(row, "orderNumber"),
        _strStartTime = Text(row, "startTime"),
        _strEndTime = Text(row, "endTime"),
        _strNameList = Text(row, "strNameList"),
        _dayOfWeek = unchecked((byte)Int(row, "dayOfWeek")),
    };

    public override void CalcData()
    {
        // Comes before the loop because the loop relies on IsIndexed to tell which rows count.
        base.CalcData();
        foreach (var row in _data)
        {
            // A row that lost its groupId to another row is passed over, so its date texts are not
            // parsed.
            if (!IsIndexed(row)) continue;
            // The fallback is the earliest date here and the latest one for the end, so falling
            // back leaves that side of the window open.
            row._startTime = UtilXml.GetAttrVal_DateTime(row._strStartTime, DateTime.MinValue);
            row._endTime = UtilXml.GetAttrVal_DateTime(row._strEndTime, DateTime.MaxValue);
        }
    }
}
