/*
 * Loads the campaign worlds, the world schedule entries and the world map buttons from XML, and
 * decides when a world is open. ReadRow keeps dates and hours as text; CalcData then has each
 * world parse them through CalcTime and builds the lookups by opening world, map type and access
 * reward. IsActiveTime works on the parsed values, so it gives real answers only after CalcData,
 * while GetWorldEvent and IsTimeWorld look at the texts themselves. The schedule and button tables
 * only store their rows.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// The worlds of the campaign: kind, map, opening window by date, weekday and hour, clear reward
/// and the access-reward worlds.
/// </summary>
public sealed class DesignWorld : DesignTable<int, DesignWorld.Data>, INameTextTable
{
    public sealed class Data : TableRow
    {
        public enum WorldType
        {
            Normal = 0,
            Event = 1,
            Max = 2,
        }

        public enum WorldMakeType
        {
            None = 0,
            World = 1,
            Tower = 2,
            Fragment = 3,
            Tower_AccessReward = 12,
            Fragment_AccessReward = 13,
            Max = 14,
        }

        public enum WorldEvent
        {
            Normal = 0,
            TimeEvent = 1,
            Daliy = 2,
            Advent = 3,
        }

        public int _id;
        public WorldType _worldType;
        public WorldMakeType _worldMakeType;
        public int _worldmapType;
        public int _name;
        public float _x;
        public float _y;
        public readonly SpriteData _sprite = new();
        public readonly TextureData _background = new();
        public int _effect;
        /// <summary>
        /// Id of another world, used as the key in _dicOpenWorldData; 0 or less means none.
        /// </summary>
        public int _openWorld;
        public int _clearLimit;
        public int _rewardItemType;
        public int _rewardItemValue;
        public string _strStartDate = "";
        public string _strEndDate = "";
        /// <summary>
        /// These defaults leave the date window unbounded on both sides until CalcTime sets it.
        /// </summary>
        public DateTime _startDate = DateTime.MinValue;
        public DateTime _endDate = DateTime.MaxValue;
        public string _strStartHour = "";
        public string _strEndHour = "";
        /// <summary>
        /// Parallel to _endHour: entries at the same position form one daily window.
        /// </summary>
        public List<DateHour> _startHour = new();
        public List<DateHour> _endHour = new();
        /// <summary>
        /// Empty means that the weekday does not matter.
        /// </summary>
        public List<DayOfWeek> _openDayOfWeek = new();
        public readonly PrefabData _towerDecoTop = new();
        public readonly PrefabData _towerDecoBottom = new();
        public int _schedule;
        public int _scheduleShowTime;
        public List<int> _majorReward = new();
        public bool _isRanking;
        public int _accessRewardItemType;

        /// <summary>
        /// A single character, such as a lone 0 in a column, counts as not set.
        /// </summary>
        private static bool IsSet(string text) => text.Length >= 2;

        /// <summary>Reads the date window and the daily hours from their texts.</summary>
        public void CalcTime()
        {
            _startDate = UtilXml.GetAttrVal_DateTime(_strStartDate, DateTime.MinValue);
            _endDate = UtilXml.GetAttrVal_DateTime(_strEndDate, DateTime.MaxValue);
            _startHour = TableBase.GetSplitList(_strStartHour, DateHour.MinValue);
            _endHour = TableBase.GetSplitList(_strEndHour, DateHour.MaxValue);
            // Unequal lists are only logged and the row stays in use; IsActiveTime then tries just
            // the complete pairs.
            if (_startHour.Count != _endHour.Count)
                Log.Error($"id {_id} error : Temp._startHour.Count != Temp._endHour.Count");
        }

        /// <summary>
        /// Whether the world is open at a game-clock time. Outputs the matched weekday (-1 when the
        /// world opens every day) and the matched daily window (none when it runs to the end of the day).
        /// Hour pairs beyond the shorter of the two lists are not tried.
        /// </summary>
        public bool IsActiveTime(DateTime time, out int dayOfWeek, out DateHour? startHour, out DateHour? endHour)
        {
            dayOfWeek = -1;
            startHour = null;
            endHour = null;
            // Both ends belong to the window: a time equal to _startDate or _endDate passes.
            if (time < _startDate || time > _endDate) return false;
            if (_openDayOfWeek.Count > 0)
            {
                if (!_openDayOfWeek.Contains(time.DayOfWeek)) return false;
                // Set before the hours are tried, so a call that fails on the hours returns false
                // with the weekday already filled in.
                dayOfWeek = (int)time.DayOfWeek;
            }
            // Without any pair the loop does not run and the world counts as closed, so an all-day
            // world also needs a pair in the lists.
            var pairs = Math.Min(_startHour.Count, _endHour.Count);
            for (var i = 0; i < pairs; i++)
            {
                // The first matching pair wins, so the order in the columns decides which window
                // is reported when two overlap.
                if (!DateHour.IsActive(_startHour[i], _endHour[i], time)) continue;
                // An open end leaves both hour outputs null. With windows 9 to 12 and 18 to
                // DateHour.MaxValue, a time of 10:00 reports 9 and 12, while 20:00 returns true
                // with no window.
                if (_endHour[i].Equals(DateHour.MaxValue)) return true;
                startHour = _startHour[i];
                endHour = _endHour[i];
                return true;
            }
            return false;
        }

        public bool IsActiveTime(DateTime time) => IsActiveTime(time, out _, out _, out _);

        public WorldEvent GetWorldEvent()
        {
            // A date window counts only when both texts are set; a start date alone still limits
            // IsActiveTime but does not change the kind.
            var dates = IsSet(_strStartDate) && IsSet(_strEndDate);
            // Without weekdays only the dates matter: hours alone still give Normal.
            if (_openDayOfWeek.Count == 0) return dates ? WorldEvent.Advent : WorldEvent.Normal;
            // With weekdays, either dates or hours are enough for TimeEvent; weekdays alone give
            // Daliy.
            return dates || IsTimeWorld() ? WorldEvent.TimeEvent : WorldEvent.Daliy;
        }

        public bool IsTimeWorld() => IsSet(_strStartHour) && IsSet(_strEndHour);

        /// <summary>
        /// Lists the accepted kinds one by one, so a kind added to the enum is left out until it is
        /// named here.
        /// </summary>
        public bool IsAutoAdvance() => _worldMakeType is WorldMakeType.World or WorldMakeType.Tower or WorldMakeType.Fragment
            or WorldMakeType.Tower_AccessReward or WorldMakeType.Fragment_AccessReward;

        public bool IsAccessRewardWorld() => _worldMakeType is WorldMakeType.Tower_AccessReward or WorldMakeType.Fragment_AccessReward;
    }

    /// <summary>
    /// Maps a world id to the ids of the worlds that name it in _openWorld. If worlds 2 and 3 both
    /// hold 1, key 1 gives 2 and 3.
    /// </summary>
    private readonly Dictionary<int, List<int>> _dicOpenWorldData = new();
    private readonly Dictionary<int, List<Data>> _dicWorldMapType = new();
    /// <summary>
    /// Cleared and refilled in place, so code holding this list sees the new rows after a reload.
    /// </summary>
    public readonly List<Data> _accessRewardWorlds = new();
    public readonly List<int> _accessRewardWorldIds = new();

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _worldType = Enum<Data.WorldType>(row, "worldType"),
            _worldMakeType = Enum<Data.WorldMakeType>(row, "worldMakeType"),
            _worldmapType = Int(row, "worldmapType"),
            _name = Int(row, "name"),
            _x = Float(row, "x"),
            _y = Float(row, "y"),
            _effect = Int(row, "effect"),
            _openWorld = Int(row, "openWorld"),
            _clearLimit = Int(row, "clearLimit"),
            _rewardItemType = Int(row, "rewardItemType"),
            _rewardItemValue = Int(row, "rewardItemValue"),
            _strStartDate = Text(row, "startDate"),
            _strEndDate = Text(row, "endDate"),
            _strStartHour = Text(row, "startTime"),
            _strEndHour = Text(row, "endTime"),
            _schedule = Int(row, "schedule"),
            _scheduleShowTime = Int(row, "scheduleShowTime"),
            _majorReward = GetSplitList<int>(row, "majorReward"),
            _isRanking = Int(row, "isRanking") == 1,
            _accessRewardItemType = Int(row, "accessRewardItemType"),
        };
        // Numbers follow DayOfWeek, from 0 for Sunday to 6 for Saturday, and others are dropped: 1
        // and 7 leave only Monday. If none remains, the world is treated as having no weekday
        // limit.
        foreach (var day in GetSplitList<int>(row, "openDay"))
            if (day is >= 0 and <= 6) d._openDayOfWeek.Add((DayOfWeek)day);
        LoadData(d._sprite, row, "folder", "atlas", "image");
        LoadData(d._background, row, "backGroundFolder", "backGroundImage");
        LoadData(d._towerDecoTop, row, "decoFolder", "decoImage");
        LoadData(d._towerDecoBottom, row, "endFolder", "endImage");
        return d;
    }

    public override void ClearData()
    {
        base.ClearData();
        _dicOpenWorldData.Clear();
        _dicWorldMapType.Clear();
        _accessRewardWorlds.Clear();
        _accessRewardWorldIds.Clear();
    }

    public override void CalcData()
    {
        base.CalcData();
        // The lookups are appended to below, so a repeated run has to start from empty ones.
        _dicOpenWorldData.Clear();
        _dicWorldMapType.Clear();
        _accessRewardWorlds.Clear();
        _accessRewardWorldIds.Clear();
        foreach (var row in _data)
        {
            // Comes before the IsIndexed test, so rows left out of the lookups still get their
            // times parsed and can be asked through DataList or similar access to the row.
            row.CalcTime();
            if (!IsIndexed(row)) continue;
            if (row._openWorld > 0)
            {
                if (!_dicOpenWorldData.TryGetValue(row._openWorld, out var opens)) _dicOpenWorldData[row._openWorld] = opens = new List<int>();
                // Keeps an id from being listed twice under the same opening world.
                if (!opens.Contains(row._id)) opens.Add(row._id);
            }
            TableRules.AddToGroup(_dicWorldMapType, row._worldmapType, row);
            if (row.IsAccessRewardWorld())
            {
                _accessRewardWorlds.Add(row);
                // Ids are entered once each, while the row list above has no such check.
                if (!_accessRewardWorldIds.Contains(row._id)) _accessRewardWorldIds.Add(row._id);
            }
        }
    }

    public List<Data>? GetWorldMapTypeList(int worldMapType) => _dicWorldMapType.TryGetValue(worldMapType, out var l) ? l : null;

    /// <summary>
    /// Takes the id of the opening world and returns the index's own list, or null when no world
    /// names it.
    /// </summary>
    public List<int>? FindOpenWorld(int worldId) => _dicOpenWorldData.TryGetValue(worldId, out var l) ? l : null;

    public void GetWorldIdRange(Data.WorldType worldType, out int min, out int max)
    {
        // The limits start reversed, so when no row matches min stays above max, and a loop from
        // min to max does nothing.
        min = int.MaxValue;
        max = int.MinValue;
        foreach (var d in _data)
        {
            // Max stands for all kinds here. The range may also span ids of other kinds: Normal
            // worlds 1 and 5 give 1 to 5 even if 3 is an Event world.
            if (worldType != Data.WorldType.Max && d._worldType != worldType) continue;
            min = Math.Min(min, d._id);
            max = Math.Max(max, d._id);
        }
    }

    public bool TryGetNameTextId(int id, out int textId) => NameTextOf(id, d => d._name, out textId);
}

/// <summary>The entries of the world schedule list.</summary>
public sealed class DesignWorldSchedule : DesignTable<int, DesignWorldSchedule.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _order;
        public int _name;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _order = Int(row, "order"),
        _name = Int(row, "name"),
    };
}

/// <summary>The buttons that open a world map, with the condition that shows them.</summary>
public sealed class DesignWorldmapButton : DesignTable<int, DesignWorldmapButton.Data>
{
    public sealed class Data : TableRow
    {
        public enum Condition
        {
            None = 0,
            TeamLevel = 1,
            Stage = 2,
        }

        public int _id;
        public readonly SpriteData _sprite = new();
        public readonly TextureData _background = new();
        public int _name;
        public int _order;
        public Condition _condition;
        /// <summary>
        /// The number that goes with _condition; this table stores the pair without testing it.
        /// </summary>
        public int _conditionValue;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        // The name comes from the column btnName, unlike the other tables here, which read it from
        // name.
        var d = new Data
        {
            _id = Int(row, "id"),
            _name = Int(row, "btnName"),
            _order = Int(row, "order"),
            _condition = Enum<Data.Condition>(row, "condition"),
            _conditionValue = Int(row, "conditionValue"),
        };
        LoadData(d._sprite, row, "folder", "atlas", "image");
        LoadData(d._background, row, "worldmapFolder", "worldmapImage");
        return d;
    }
}
