using System.Globalization;
using Engine.Platform;

namespace Game.Rules.State;

/// <summary>One mailbox entry: a reward the server keeps until the player takes it.</summary>
public class Storage
{
    public enum eType
    {
        NormalStorage = 0,
        AuctionStorage = 1,
        size = 2,
    }

    public long _idx;
    public int _itemId;
    public long _count;
    public eType _type;
    public DateTime _createTime;
    public short _remainHour;
    public short _mailBoxId;
    public int _value1;
    public int _value2;
}

public class NormalStorage : Storage
{
}

public class AuctionStorage : Storage
{
}

/// <summary>The mailbox list of one type, in the order received, and the highest entry index ever reported for it.</summary>
public class StorageInven
{
    protected readonly List<Storage> _list = new();
    protected long _lastIdx;

    /// <summary>Replaces the list; the last index rises to the highest entry received.</summary>
    public virtual void SetList(IEnumerable<Storage>? list)
    {
        _list.Clear();
        foreach (var entry in list ?? []) Set(entry);
    }

    public virtual void Set(Storage? entry)
    {
        if (entry == null) return;
        SetLastIndex(entry._idx);
        _list.Add(entry);
    }

    public virtual List<Storage> GetList() => _list;

    /// <summary>
    /// Removes the taken entries, matched by entry index (a request read back from its text is a
    /// new object); true when the last one was found, false for an empty argument.
    /// </summary>
    public virtual bool Remove(IEnumerable<Storage>? taken)
    {
        var found = false;
        foreach (var entry in taken ?? [])
        {
            if (entry == null) continue;
            found = _list.RemoveAll(e => e._idx == entry._idx) > 0;
        }
        return found;
    }

    /// <summary>Empties the list; the last index stays.</summary>
    public virtual void Remove() => _list.Clear();

    public virtual void SetLastIndex(long index) => _lastIdx = Math.Max(_lastIdx, index);

    public virtual long GetLastIndex() => _lastIdx;

    public int GetCount() => _list.Count;
}

/// <summary>
/// The mailbox: one list per type, and per account and type the highest index the player has
/// seen (local preferences), which gives the mail badge.
/// </summary>
public sealed class StorageManager
{
    private static StorageManager? _instance;

    public static StorageManager Instance => _instance ??= new StorageManager();

    /// <summary>Forgets the mailbox (a new run in tests).</summary>
    internal static void Reset() => _instance = null;

    private readonly Dictionary<Storage.eType, StorageInven> _dic = new();

    public StorageInven GetStorage(Storage.eType type)
    {
        if (!_dic.TryGetValue(type, out var inven)) _dic[type] = inven = new StorageInven();
        return inven;
    }

    /// <summary>Empties and forgets every list, so last indexes start again from 0.</summary>
    public void ClearStorage()
    {
        foreach (var inven in _dic.Values) inven.Remove();
        _dic.Clear();
    }

    public bool IsNew(Storage.eType type) => GetReadIndex(type) < GetStorage(type).GetLastIndex();

    public bool isNewAll() => _dic.Keys.ToList().Any(IsNew);

    /// <summary>The preference key of a type's read index: the type's name followed by the account id.</summary>
    public static string ReadIndexKey(Storage.eType type, int userId) => type + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The seen index of the type for the current account; a damaged stored value counts as nothing seen.</summary>
    public long GetReadIndex(Storage.eType type)
    {
        var key = ReadIndexKey(type, Global.Instance._User._id);
        var text = Prefs.GetString(key, "0");
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index)) return index;
        Log.Warning($"StorageManager: the read index \"{key}\" holds \"{text}\", not a number; counted as 0");
        return 0;
    }

    /// <summary>Marks everything of the type seen for the current account and saves the preferences at once.</summary>
    public void SetReadIndex(Storage.eType type)
    {
        Prefs.SetString(ReadIndexKey(type, Global.Instance._User._id),
            GetStorage(type).GetLastIndex().ToString(CultureInfo.InvariantCulture));
        Prefs.Save();
    }
}
