using System.Globalization;

namespace Game.Rules.State;

/// <summary>One small per-account fact the server keeps for the client, under a numbered key.</summary>
public class ClientSave
{
    public enum eType
    {
        None = 0,
        Tutorial = 10000,
        Tutorial_Max = 11000,
        ChangeName = 11001,
        Intro = 11002,
        NoAutoAds = 11003,
        NoAds = 11004,
        ContentReset = 11005,
        StageRandomRewardDouble = 11006,
        AdsWorldCount = 11007,
        AdsWorldUpdateTime = 11008,
        AdsCoolTimeShopId = 11009,
        AdsCoolTimeLastUpdateTime = 11010,
        AdsRewardTime_Start = 20000,
        AdsRewardTime_End = 20100,
        Max = 20101,
    }

    public int _type;
    public string _value = "";
    public DateTime _updateTime;

    public ClientSave()
    {
    }

    public ClientSave(int type, string value)
    {
        _type = type;
        _value = value ?? "";
    }
}

/// <summary>
/// The client saves of the account (tutorials done, name changed, advert counters and cool times,
/// bought advert-free options) and the hero book. Kept across the root's resets: the login batch
/// replaces both.
/// </summary>
public class GameData
{
    public readonly Dictionary<int, ClientSave> _clientSave = new();
    public readonly List<int> _bookCharacter = new();

    // ---- the store ----------------------------------------------------------------------------

    public void SetClientSave(IEnumerable<ClientSave>? saves, bool isClear)
    {
        if (isClear) ClearClientSave();
        foreach (var save in saves ?? []) SetClientSave(save);
    }

    public void SetClientSave(ClientSave? save)
    {
        if (save != null) _clientSave[save._type] = save;
    }

    public void ClearClientSave() => _clientSave.Clear();

    public string GetClientSave(int key) => _clientSave.TryGetValue(key, out var s) ? s._value ?? "" : "";

    public string GetClientSave(ClientSave.eType key) => GetClientSave((int)key);

    public ClientSave? GetClientSaveData(int key) => _clientSave.TryGetValue(key, out var s) ? s : null;

    public ClientSave? GetClientSaveData(ClientSave.eType key) => GetClientSaveData((int)key);

    public bool IsClientSave(int key) => _clientSave.ContainsKey(key);

    public bool IsClientSave(ClientSave.eType key) => IsClientSave((int)key);

    public void RemoveClientSave(int key) => _clientSave.Remove(key);

    public void RemoveClientSave(ClientSave.eType key) => RemoveClientSave((int)key);

    // ---- sending ------------------------------------------------------------------------------

    public void SendClientSave(int key, string value, bool isForce) => SendClientSave([new ClientSave(key, value)], isForce);

    public void SendClientSave(ClientSave.eType key, string value, bool isForce) => SendClientSave((int)key, value, isForce);

    /// <summary>
    /// Sends the entries whose key is not stored yet (all of them when forced) in one call and
    /// stores them locally at once, whatever the answer; nothing when none remain.
    /// </summary>
    public void SendClientSave(IEnumerable<ClientSave> saves, bool isForce)
    {
        var kept = ClientSavesToSend(saves, isForce);
        if (kept.Count == 0) return;
        StateClient.Current.SendClientSave(kept);
        foreach (var save in kept) SetClientSave(save);
    }

    /// <summary>The entries a send would carry: new keys only unless forced; of one key only the last.</summary>
    public List<ClientSave> ClientSavesToSend(IEnumerable<ClientSave> saves, bool isForce)
    {
        var kept = new List<ClientSave>();
        foreach (var save in saves)
        {
            if (save == null || (!isForce && IsClientSave(save._type))) continue;
            kept.RemoveAll(s => s._type == save._type);
            kept.Add(save);
        }
        return kept;
    }

    // ---- stage random-reward doubling (11006) ---------------------------------------------------

    public List<int> GetStageRandomRewardDouble() => ParseStageRandomRewardDouble(GetClientSave(ClientSave.eType.StageRandomRewardDouble));

    /// <summary>
    /// The types listed in the text, each once, in order. Parts that are not whole numbers are
    /// left out with a warning: the text comes back from a store any client can write.
    /// </summary>
    public static List<int> ParseStageRandomRewardDouble(string? text)
    {
        var list = new List<int>();
        foreach (var part in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                Log.Warning($"GameData: client save {(int)ClientSave.eType.StageRandomRewardDouble} holds \"{part}\", not a number; left out");
                continue;
            }
            if (!list.Contains(value)) list.Add(value);
        }
        return list;
    }

    /// <summary>Adds a doubled type locally (the purchase answer; nothing is sent).</summary>
    public void SetClientSaveStageRandomRewardDouble(int type)
    {
        var list = GetStageRandomRewardDouble();
        if (list.Contains(type)) return;
        list.Add(type);
        SetClientSave(new ClientSave((int)ClientSave.eType.StageRandomRewardDouble,
            string.Join(",", list.Select(v => v.ToString(CultureInfo.InvariantCulture)))));
    }

    // ---- advert counters and cool times -------------------------------------------------------

    /// <summary>World-map adverts watched today: 0 without a count, and again from 0 once the day of the last one has passed.</summary>
    public int GetAdsWorldCount(DateTime now)
    {
        var text = GetClientSave(ClientSave.eType.AdsWorldCount);
        if (text.Length == 0) return 0;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count))
        {
            Log.Warning($"GameData: client save {(int)ClientSave.eType.AdsWorldCount} holds \"{text}\", not a count; counted as 0");
            return 0;
        }
        var last = GetClientSave(ClientSave.eType.AdsWorldUpdateTime);
        if (last.Length > 0 && Util.StringToDateTime(last, out var time) && time.Date.AddDays(1) < now) return 0;
        return count;
    }

    /// <summary>Counts one more world-map advert at <paramref name="now"/> and sends count and time.</summary>
    public void AddAdsWorldCount(DateTime now) => SendClientSave(
    [
        new ClientSave((int)ClientSave.eType.AdsWorldCount, (GetAdsWorldCount(now) + 1).ToString(CultureInfo.InvariantCulture)),
        new ClientSave((int)ClientSave.eType.AdsWorldUpdateTime, Util.DateTimeToString(now, null)),
    ], true);

    /// <summary>When an advert of a reward kind was last watched, if ever (and readable).</summary>
    public bool GetAdsRewardTime(int rewardType, out DateTime time)
    {
        time = DateTime.MinValue;
        var text = GetClientSave((int)ClientSave.eType.AdsRewardTime_Start + rewardType);
        return text.Length > 0 && Util.StringToDateTime(text, out time);
    }

    public void SetAdsRewardTime(int rewardType, DateTime now)
    {
        var key = (int)ClientSave.eType.AdsRewardTime_Start + rewardType;
        if (key > (int)ClientSave.eType.AdsRewardTime_End) throw new ArgumentOutOfRangeException(nameof(rewardType), rewardType, "outside the advert reward keys");
        SendClientSave(key, Util.DateTimeToString(now, null), true);
    }

    /// <summary>
    /// The shop adverts' last watch times from the two parallel lists (ids, times). A pair whose id
    /// or time does not read is left out with a warning; the lists come back from a store any
    /// client can write. The first pair of an id counts.
    /// </summary>
    public OrderedDictionary<int, DateTime> GetAdsCoolTimeShop()
    {
        var ids = GetClientSave(ClientSave.eType.AdsCoolTimeShopId).Split(',');
        var times = GetClientSave(ClientSave.eType.AdsCoolTimeLastUpdateTime).Split(',');
        var result = new OrderedDictionary<int, DateTime>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0 && (i >= times.Length || times[i].Length == 0)) continue;
            if (!int.TryParse(ids[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)
                || i >= times.Length || !Util.StringToDateTime(times[i], out var time))
            {
                Log.Warning($"GameData: advert cool time {i} (\"{ids[i]}\" at \"{(i < times.Length ? times[i] : "")}\") does not read; left out");
                continue;
            }
            result.TryAdd(id, time);
        }
        return result;
    }

    /// <summary>Sets a shop advert's watch time (a new id is appended) and sends both lists.</summary>
    public void SetAdsCoolTimeShop(int shopId, DateTime now)
    {
        var list = GetAdsCoolTimeShop();
        list[shopId] = now;
        SendClientSave(
        [
            new ClientSave((int)ClientSave.eType.AdsCoolTimeShopId, string.Join(",", list.Keys.Select(k => k.ToString(CultureInfo.InvariantCulture)))),
            new ClientSave((int)ClientSave.eType.AdsCoolTimeLastUpdateTime, string.Join(",", list.Values.Select(t => Util.DateTimeToString(t, null)))),
        ], true);
    }

    // ---- hero book ----------------------------------------------------------------------------

    public void SetBookCharacter(IEnumerable<int>? list)
    {
        _bookCharacter.Clear();
        foreach (var id in list ?? []) SetBookCharacter(id);
    }

    /// <summary>Registers a hero, moving it to the end when it is already there.</summary>
    public void SetBookCharacter(int id)
    {
        _bookCharacter.Remove(id);
        _bookCharacter.Add(id);
    }

    public bool IsBookCharacter(int id) => _bookCharacter.Contains(id);
}
