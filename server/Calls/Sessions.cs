using System.Collections.Concurrent;

namespace Server.Calls;

/// <summary>The open sessions by request key. A new connect of an account replaces its old session.</summary>
public sealed class Sessions
{
    private readonly ConcurrentDictionary<string, Session> _byKey = new(StringComparer.Ordinal);

    public void Open(Session s)
    {
        CloseAccount(s.AccountId);
        _byKey[s.RequestKey] = s;
    }

    public void CloseAccount(int accountId)
    {
        foreach (var (key, s) in _byKey)
            if (s.AccountId == accountId) _byKey.TryRemove(key, out _);
    }

    /// <summary>The session of a key sent from a device; none when the key or the device does not match.</summary>
    public Session? Find(string? requestKey, string? deviceId)
    {
        if (string.IsNullOrEmpty(requestKey) || !_byKey.TryGetValue(requestKey, out var s)) return null;
        return string.Equals(s.DeviceId, deviceId ?? "", StringComparison.Ordinal) ? s : null;
    }

    public int Count => _byKey.Count;
}
