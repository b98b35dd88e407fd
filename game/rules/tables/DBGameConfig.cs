using System.Globalization;

namespace Game.Rules.Tables;

/// <summary>
/// Timed settings the server sends at login, each with a validity window and the operator's switch.
/// The answer replaces the whole list; a lookup takes the first entry of its key in list order.
/// </summary>
public static class DBGameConfig
{
    public enum eType
    {
        NONE = 0,
        KEY_VALUE = 1,
        SERVER_CONFIG = 2,
        CHEAT_PERMISSION = 3,
        SIZE = 4,
    }

    public sealed class Data : TableRow
    {
        public bool _isActive;
        public DateTime _startTime;
        public DateTime _endTime;
        public eType _type;
        public string _key = "";
        public string _rawValue = "";

        /// <summary>The value while switched on and the game clock lies in [start, end]; else the empty text.</summary>
        /// <remarks>Read on the reader's own clock, never sent: the answer carries the fields.</remarks>
        [System.Text.Json.Serialization.JsonIgnore]
        public string strValue
        {
            get
            {
                if (!_isActive) return "";
                var now = Util.GetCurrentTime();
                return _startTime <= now && now <= _endTime ? _rawValue ?? "" : "";
            }
        }

        /// <summary><see cref="strValue"/> as an integer; 0 when empty (or, logged, when it is no integer).</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public int value
        {
            get
            {
                var s = strValue;
                if (s.Length == 0) return 0;
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
                Log.Error($"DBGameConfig: {_key} = '{s}' is not an integer");
                return 0;
            }
        }
    }

    private static readonly List<Data> _list = new();

    public static IReadOnlyList<Data> List => _list;

    /// <summary>Replaces the list with the server's entries, in the order sent.</summary>
    public static void SetList(IEnumerable<Data>? entries)
    {
        _list.Clear();
        if (entries == null) return;
        foreach (var e in entries)
            if (e != null) _list.Add(e);
    }

    /// <summary>The first entry of a type and, when the key is not empty, of that key; null when none.</summary>
    public static Data? Get(eType type, string? key)
    {
        foreach (var d in _list)
            if (d._type == type && (string.IsNullOrEmpty(key) || d._key == key)) return d;
        return null;
    }

    public static string GetStr(string key) => Get(eType.KEY_VALUE, key)?.strValue ?? "";

    public static int GetInt(string key) => Get(eType.KEY_VALUE, key)?.value ?? 0;

    public static string GetStr(eType type) => Get(type, null)?.strValue ?? "";

    public static int GetInt(eType type) => Get(type, null)?.value ?? 0;
}
