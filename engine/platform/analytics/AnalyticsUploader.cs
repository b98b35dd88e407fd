using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform.Analytics;

/// <summary>The kind of a parameter's value as the collector keeps it.</summary>
public enum AnalyticsValueKind { Text, Integer, Double }

/// <summary>One named value of an event.</summary>
public readonly record struct AnalyticsParam(string Key, AnalyticsValueKind Kind, string Text, long Integer, double Double)
{
    public static AnalyticsParam Of(string key, string? value) => new(key, AnalyticsValueKind.Text, value ?? "", 0, 0);

    public static AnalyticsParam Of(string key, long value) => new(key, AnalyticsValueKind.Integer, "", value, 0);

    public static AnalyticsParam Of(string key, double value) => new(key, AnalyticsValueKind.Double, "", 0, value);

    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Integer => Integer.ToString(CultureInfo.InvariantCulture),
        AnalyticsValueKind.Double => Double.ToString("R", CultureInfo.InvariantCulture),
        _ => Text,
    };
}

/// <summary>
/// One record of a service: an event, a user property, a transaction or an app activation, with
/// the account it was made for. The id is made once, so the collector keeps a record once however
/// often it is sent.
/// </summary>
public sealed record AnalyticsRecord(string Id, string Service, string Kind, string Name, IReadOnlyList<AnalyticsParam> Params, string Account, DateTime Time);

/// <summary>
/// The event uploader the analytics services share: records are handed over from any thread and
/// sent in batches by a thread of its own to the collector. Until the collector has taken them
/// they wait in a file of the data folder, at most <see cref="MaxKept"/> of them (past that the
/// oldest go, with one log line), and go out at the next chance: the next record, the next start,
/// or a retry a little later. No value of a record ever reaches the log.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string FileName = "analytics-outbox.json";

    /// <summary>The most records one upload carries; the collector refuses more.</summary>
    public const int MaxBatch = 200;

    private static AnalyticsUploader? _shared;
    private static readonly object SharedGate = new();

    /// <summary>The uploader of this run, over the outbox of the data folder.</summary>
    public static AnalyticsUploader Shared
    {
        get
        {
            lock (SharedGate)
            {
                var file = Path.Combine(DataFolders.PersistentDataPath, FileName);
                if (_shared == null || _shared.File != file)
                {
                    _shared?.Dispose();
                    _shared = new AnalyticsUploader(file);
                }
                return _shared;
            }
        }
    }

    /// <summary>Drops the shared uploader (a test's new data folder).</summary>
    public static void ResetShared()
    {
        lock (SharedGate)
        {
            _shared?.Dispose();
            _shared = null;
        }
    }

    public string File { get; }

    /// <summary>The most records kept while the collector cannot be reached.</summary>
    public int MaxKept { get; set; } = 5000;

    /// <summary>How long after a failed upload the next try comes without a new record.</summary>
    public TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The collector's address; empty while it is not known yet (nothing is sent then).</summary>
    public string Endpoint
    {
        get => Volatile.Read(ref _endpoint);
        set
        {
            var old = Interlocked.Exchange(ref _endpoint, value ?? "");
            // A collector newly known is the next chance for what waits.
            if (old != _endpoint) _wake.Set();
        }
    }

    /// <summary>This install's id, sent with every batch.</summary>
    public string Install { get; set; } = "";

    private string _endpoint = "";
    private readonly ConcurrentDictionary<string, string> _keys = new();
    private readonly ConcurrentQueue<AnalyticsRecord> _incoming = new();
    private readonly List<AnalyticsRecord> _pending = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly Thread _worker;
    private volatile bool _stop;
    private long _rounds;
    private long _asked;
    private bool _droppedThisSpell;

    public AnalyticsUploader(string file)
    {
        File = file;
        Load();
        _worker = new Thread(Work) { IsBackground = true, Name = "analytics uploader" };
        _worker.Start();
    }

    /// <summary>The build key a service presents to the collector.</summary>
    public void SetKey(string service, string key) => _keys[service] = key;

    /// <summary>Records waiting, handed over or kept.</summary>
    public int PendingCount
    {
        get
        {
            lock (_pending) return _pending.Count + _incoming.Count;
        }
    }

    /// <summary>The records waiting, oldest first (what was handed over last included).</summary>
    public IReadOnlyList<AnalyticsRecord> Pending()
    {
        lock (_pending) return [.. _pending, .. _incoming];
    }

    /// <summary>Hands a record over; returns at once.</summary>
    public void Enqueue(AnalyticsRecord record)
    {
        _incoming.Enqueue(record);
        _wake.Set();
    }

    /// <summary>
    /// Asks for an upload now and waits until a round that began after the call has ended (tests
    /// and the end of the run); true when nothing is left waiting.
    /// </summary>
    public bool Flush(TimeSpan wait)
    {
        var asked = Interlocked.Increment(ref _asked);
        _wake.Set();
        var until = DateTime.UtcNow + wait;
        while (Interlocked.Read(ref _rounds) < asked && DateTime.UtcNow < until) Thread.Sleep(5);
        return PendingCount == 0;
    }

    private void Work()
    {
        var wait = Timeout.InfiniteTimeSpan;
        while (!_stop)
        {
            _wake.WaitOne(wait);
            if (_stop) break;
            var round = Interlocked.Read(ref _asked);
            bool sent;
            try { sent = Round(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"analytics: an upload round failed: {e.GetType().Name}: {e.Message}");
                sent = false;
            }
            wait = sent ? Timeout.InfiniteTimeSpan : RetryAfter;
            // The round answers every flush asked before it began.
            Interlocked.Exchange(ref _rounds, round);
        }
    }

    /// <summary>One round: take what came in, keep it on file, send it. True when nothing is left.</summary>
    private bool Round()
    {
        List<AnalyticsRecord> snapshot;
        lock (_pending)
        {
            var came = false;
            while (_incoming.TryDequeue(out var r))
            {
                _pending.Add(r);
                came = true;
            }
            if (_pending.Count > MaxKept)
            {
                var drop = _pending.Count - MaxKept;
                _pending.RemoveRange(0, drop);
                if (!_droppedThisSpell)
                    EngineLog.Warn($"analytics: the collector cannot be reached and {drop} waiting events were dropped, the oldest first (at most {MaxKept} are kept)");
                _droppedThisSpell = true;
            }
            if (came) Save();
            snapshot = new List<AnalyticsRecord>(_pending);
        }
        if (snapshot.Count == 0) return true;
        var endpoint = Endpoint;
        if (endpoint.Length == 0) return false;
        foreach (var group in snapshot.GroupBy(r => r.Service))
        {
            var records = group.ToList();
            for (var i = 0; i < records.Count; i += MaxBatch)
            {
                var batch = records.GetRange(i, Math.Min(MaxBatch, records.Count - i));
                var outcome = Send(endpoint, group.Key, batch);
                if (outcome == Outcome.Retry) return false;
                Forget(batch);
                if (outcome == Outcome.Refused)
                    EngineLog.Error($"analytics: the collector refused {batch.Count} events of the service '{group.Key}'; they are dropped");
            }
        }
        lock (_pending)
        {
            if (_pending.Count == 0) _droppedThisSpell = false;
            return _pending.Count == 0;
        }
    }

    private void Forget(List<AnalyticsRecord> batch)
    {
        var ids = new HashSet<string>(batch.Select(r => r.Id));
        lock (_pending)
        {
            _pending.RemoveAll(r => ids.Contains(r.Id));
            Save();
        }
    }

    private enum Outcome { Taken, Refused, Retry }

    private Outcome Send(string endpoint, string service, List<AnalyticsRecord> batch)
    {
        var body = Encode(service, _keys.TryGetValue(service, out var k) ? k : "", Install, batch);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var answer = _http.PostAsync(endpoint, content).GetAwaiter().GetResult();
            var code = (int)answer.StatusCode;
            if (code is >= 200 and < 300) return Outcome.Taken;
            // A batch the collector will never take (a wrong key, a malformed record) would block
            // the others for ever; too many calls or a server in trouble are tried again.
            if (code is 400 or 403 or 413) return Outcome.Refused;
            return Outcome.Retry;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return Outcome.Retry;
        }
    }

    /// <summary>The upload's body: the service, its key, the install and the records.</summary>
    public static byte[] Encode(string service, string key, string install, IReadOnlyList<AnalyticsRecord> batch)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("key", key);
            w.WriteString("install", install);
            w.WriteStartArray("events");
            foreach (var r in batch) WriteRecord(w, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteRecord(Utf8JsonWriter w, AnalyticsRecord r)
    {
        w.WriteStartObject();
        w.WriteString("id", r.Id);
        w.WriteString("service", r.Service);
        w.WriteString("kind", r.Kind);
        w.WriteString("name", r.Name);
        w.WriteString("account", r.Account);
        w.WriteString("time", r.Time.ToString("O", CultureInfo.InvariantCulture));
        w.WriteStartArray("params");
        foreach (var p in r.Params)
        {
            w.WriteStartObject();
            w.WriteString("k", p.Key);
            switch (p.Kind)
            {
                case AnalyticsValueKind.Integer: w.WriteNumber("i", p.Integer); break;
                case AnalyticsValueKind.Double: w.WriteNumber("d", p.Double); break;
                default: w.WriteString("s", p.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Reads one record of an upload or of the outbox; a clear error on a malformed one.</summary>
    public static AnalyticsRecord ReadRecord(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("an event is not an object");
        string Str(string name, int max)
        {
            if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"an event has no text '{name}'");
            var s = v.GetString()!;
            if (s.Length > max) throw new InvalidDataException($"an event's '{name}' is longer than {max} characters");
            return s;
        }
        var id = Str("id", 64);
        if (id.Length == 0) throw new InvalidDataException("an event has an empty id");
        var name = Str("name", MaxNameLength);
        if (name.Length == 0) throw new InvalidDataException("an event has an empty name");
        var list = new List<AnalyticsParam>();
        if (!e.TryGetProperty("params", out var ps) || ps.ValueKind != JsonValueKind.Array) throw new InvalidDataException("an event has no parameter list");
        if (ps.GetArrayLength() > MaxParams) throw new InvalidDataException($"an event has more than {MaxParams} parameters");
        foreach (var p in ps.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("k", out var k) || k.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("a parameter has no key");
            var key = k.GetString()!;
            if (key.Length is 0 or > MaxNameLength) throw new InvalidDataException("a parameter's key is empty or too long");
            if (p.TryGetProperty("s", out var s) && s.ValueKind == JsonValueKind.String)
            {
                var text = s.GetString()!;
                if (text.Length > MaxValueLength) throw new InvalidDataException($"the parameter '{key}' is longer than {MaxValueLength} characters");
                list.Add(AnalyticsParam.Of(key, text));
            }
            else if (p.TryGetProperty("i", out var i) && i.TryGetInt64(out var n)) list.Add(AnalyticsParam.Of(key, n));
            else if (p.TryGetProperty("d", out var d) && d.ValueKind == JsonValueKind.Number) list.Add(AnalyticsParam.Of(key, d.GetDouble()));
            else throw new InvalidDataException($"the parameter '{key}' has no text, integer or number");
        }
        var timeText = Str("time", 40);
        if (!DateTime.TryParse(timeText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time))
            throw new InvalidDataException("an event's time does not parse");
        return new AnalyticsRecord(id, Str("service", 32), Str("kind", 32), name, list, Str("account", 32), time);
    }

    public const int MaxNameLength = 100;
    public const int MaxValueLength = 1000;
    public const int MaxParams = 25;

    private void Save()
    {
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartArray();
                foreach (var r in _pending) WriteRecord(w, r);
                w.WriteEndArray();
            }
            var folder = Path.GetDirectoryName(File);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            SafeFile.WriteAllBytesAtomic(File, ms.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"analytics: the outbox '{File}' cannot be written: {e.Message}");
        }
    }

    private void Load()
    {
        if (!System.IO.File.Exists(File)) return;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(File));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the outbox is not a list");
            foreach (var e in doc.RootElement.EnumerateArray()) _pending.Add(ReadRecord(e));
            if (_pending.Count > 0) _wake.Set();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _pending.Clear();
            SafeFile.MoveAside(File, "the analytics outbox does not read: " + e.Message);
        }
        catch (IOException e)
        {
            EngineLog.Error($"analytics: the outbox '{File}' cannot be read: {e.Message}");
        }
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _worker.Join(TimeSpan.FromSeconds(2));
        _http.Dispose();
    }
}

/// <summary>
/// One analytics service of the SDK: it stamps each record with the service's name and the user id
/// it was told and hands it to the shared uploader.
/// </summary>
public sealed class AnalyticsService(string name, AnalyticsUploader? uploader = null)
{
    public string Name { get; } = name;

    private AnalyticsUploader Uploader => uploader ?? AnalyticsUploader.Shared;

    /// <summary>The user id stamped on the records made from now on.</summary>
    public string UserId { get; private set; } = "";

    public void SetUserId(string id)
    {
        UserId = id ?? "";
        Send("user", "user_id", []);
    }

    public void Event(string name, params AnalyticsParam[] parameters) => Send("event", name, parameters);

    public void Event(string name, IReadOnlyList<AnalyticsParam> parameters) => Send("event", name, parameters);

    public void UserProperty(string name, string value) => Send("property", name, [AnalyticsParam.Of("value", value)]);

    public void Transaction(string name, IReadOnlyList<AnalyticsParam> parameters) => Send("transaction", name, parameters);

    public void Activation() => Send("activation", "activate_app", []);

    private void Send(string kind, string name, IReadOnlyList<AnalyticsParam> parameters) =>
        Uploader.Enqueue(new AnalyticsRecord(Guid.NewGuid().ToString("N"), Name, kind, name, parameters.ToArray(), UserId, DateTime.UtcNow));
}
