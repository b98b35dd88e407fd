using System.Text.RegularExpressions;
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The sender and text of each kind of system mail.</summary>
public sealed class DesignMailbox : DesignTable<int, DesignMailbox.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public int _addresser;
        public int _description;
        public int _time;
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _addresser = Int(row, "addresser"),
        _description = Int(row, "description"),
        _time = Int(row, "time"),
    };
}

/// <summary>The local notifications that bring a new player back, scheduled once after the intro.</summary>
public sealed class DesignRetentionPush : DesignTable<int, DesignRetentionPush.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public bool _enable;
        public int _time;
        public int _messageTitleId;
        public int _messageId;
        public int _mailId;
        public int _remainTime;
        public List<int> _rewardType = new();
        public List<long> _rewardValue = new();
        public List<int> _targetLanguage = new();
    }

    /// <summary>Notification ids are the row id plus this, apart from the game's other notifications.</summary>
    public const int PushIdBase = 100000;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _enable = Bool(row, "enable"),
        _time = Int(row, "time"),
        _messageTitleId = Int(row, "messageTitleId"),
        _messageId = Int(row, "messageId"),
        _mailId = Int(row, "mailId"),
        _remainTime = Int(row, "remainTime"),
        _rewardType = GetSplitList<int>(row, "rewardType"),
        _rewardValue = GetSplitList<long>(row, "rewardValue"),
        _targetLanguage = GetSplitList<int>(row, "targetLanguage"),
    };

    public override void LoadXml(IReadOnlyList<XmlElement> rows)
    {
        var before = _data.Count;
        base.LoadXml(rows);
        // A row whose rewards do not pair up, or that names no language, is never sent.
        var kept = _data.Skip(before).Where(d => d._rewardType.Count == d._rewardValue.Count && d._targetLanguage.Count > 0).ToList();
        _data.RemoveRange(before, _data.Count - before);
        _data.AddRange(kept);
    }

    /// <summary>
    /// The rows to schedule for a language, in file order: enabled, sent in that language, with a
    /// delay of 0 or more, and the first row of each id only.
    /// </summary>
    public List<Data> GetPushList(SupportLanguage.Language language)
    {
        var seen = new HashSet<int>();
        var list = new List<Data>();
        foreach (var row in _data)
        {
            if (!row._enable || row._time < 0 || !row._targetLanguage.Contains((int)language)) continue;
            if (seen.Add(row._id)) list.Add(row);
        }
        return list;
    }

    /// <summary>
    /// Schedules the notifications of the current interface language through
    /// <paramref name="addLocalPush"/> (notification id, title, body, delay). One that fails to
    /// schedule is skipped and the rest still go.
    /// </summary>
    public void ScheduleRetentionPush(Action<int, string, string, TimeSpan> addLocalPush)
    {
        foreach (var row in GetPushList(Option.GetLanguage()))
        {
            try
            {
                addLocalPush(row._id + PushIdBase, Set.String(row._messageTitleId), Set.String(row._messageId),
                    TimeSpan.FromSeconds(row._time * 60L));
            }
            catch (Exception e)
            {
                Log.Normal($"DesignRetentionPush: notification {row._id} not scheduled: {e.Message}");
            }
        }
    }
}

/// <summary>Dates at which event items are taken away, so an item's information can say how long it stays.</summary>
public sealed class DesignDeleteItemSchedule : DesignTable<int, DesignDeleteItemSchedule.Data>
{
    public sealed class Data : TableRow
    {
        public int _id;
        public string _strDate = "";
        public DateTime _date = DateTime.MinValue;
        public List<int> _deleteItem = new();
    }

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _strDate = Text(row, "date"),
        _deleteItem = GetSplitList<int>(row, "deleteItem"),
    };

    public override void CalcData()
    {
        base.CalcData();
        foreach (var row in _data)
            if (IsIndexed(row))
                row._date = UtilXml.GetAttrVal_DateTime(row._strDate, DateTime.MaxValue);
    }

    /// <summary>
    /// Time from now to the earliest deletion of the item dated after the last check (negative once
    /// passed); <see cref="TimeSpan.MaxValue"/> when no deletion is announced.
    /// </summary>
    public TimeSpan GetRemainTime(int itemId, DateTime now, DateTime lastCheckTime)
    {
        DateTime? earliest = null;
        foreach (var row in _data)
        {
            if (row._date <= lastCheckTime || !row._deleteItem.Contains(itemId)) continue;
            if (earliest == null || row._date < earliest) earliest = row._date;
        }
        if (earliest == null) return TimeSpan.MaxValue;
        // MaxValue dates minus an early now can exceed a TimeSpan; such a row never deletes.
        return earliest.Value == DateTime.MaxValue ? TimeSpan.MaxValue : earliest.Value - now;
    }

    /// <summary>
    /// The event items due since the last check, without repeats: normal items with ids 201 to 400
    /// that exist, never the fixed currencies.
    /// </summary>
    public List<int> GetDeleteItems(DateTime now, DateTime lastCheckTime)
    {
        var items = Set.Get<DesignItem>();
        var list = new List<int>();
        foreach (var row in _data)
        {
            if (row._date <= lastCheckTime || row._date > now) continue;
            foreach (var id in row._deleteItem)
            {
                if (DesignItem.FixedCurrencyIds.Contains(id) || list.Contains(id) || id < 201 || id > 400) continue;
                var item = items?.FindData(id);
                if (item is { _type: DesignItem.Data.Type.Normal }) list.Add(id);
            }
        }
        return list;
    }
}

/// <summary>
/// Patterns a player name must not match. Each is compiled once, when the table is indexed, and
/// matched with a time-out: a pattern that takes too long refuses the name rather than hang the game.
/// </summary>
public sealed class DesignProhibitedWords : TableBase
{
    public sealed class Data : TableRow
    {
        public string _value = "";
    }

    /// <summary>How long one pattern may run against one name.</summary>
    public static TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);

    private readonly List<Data> _data = new();
    // Patterns are compiled at the first name check, not at every load: only the name popup asks.
    private Lazy<List<(Data row, Regex? regex, string? error)>> _compiled = new(() => []);

    public IReadOnlyList<Data> DataList => _data;

    public override void ClearData()
    {
        _data.Clear();
        _compiled = new(() => []);
    }

    protected override void LoadRow(XmlElement row) => _data.Add(new Data { _value = Text(row, "value") });

    public override void CalcData()
    {
        var rows = _data.ToArray();
        var timeout = MatchTimeout;
        _compiled = new(() => Compile(rows, timeout), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static List<(Data row, Regex? regex, string? error)> Compile(Data[] rows, TimeSpan timeout)
    {
        var compiled = new List<(Data row, Regex? regex, string? error)>(rows.Length);
        foreach (var row in rows)
        {
            try
            {
                compiled.Add((row, new Regex(row._value, RegexOptions.None, timeout), null));
            }
            catch (ArgumentException e)
            {
                // Kept so every check reports it, as the name popup expects; the pattern itself is skipped.
                compiled.Add((row, null, e.Message));
            }
        }
        return compiled;
    }

    /// <summary>True when the name matches any pattern (file order, the first match ends the test) or a pattern runs out of time.</summary>
    public bool CheckProhibitedWords(string text)
    {
        foreach (var (row, regex, error) in _compiled.Value)
        {
            if (regex == null)
            {
                Log.Normal($"DesignProhibitedWords: pattern '{row._value}' is not valid: {error}");
                continue;
            }
            try
            {
                if (regex.IsMatch(text)) return true;
            }
            catch (RegexMatchTimeoutException)
            {
                Log.Normal($"DesignProhibitedWords: pattern '{row._value}' ran out of time; the name is refused");
                return true;
            }
        }
        return false;
    }
}
