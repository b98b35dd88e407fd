using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Platform.Analytics;
using Server.Store;

namespace Server;

/// <summary>
/// The analytics collector beside the game server, as an analytics service's servers are: each
/// upload names its service and presents that service's build key, and every event it carries is
/// kept once per install (a retry of an upload whose answer was lost adds nothing). The player's
/// own calls come first: an install sends one upload at a time and a bounded number of events a
/// minute, and the uploads of all installs together take only part of the store's turns.
/// </summary>
public sealed partial class LocalServer
{
    public const string AnalyticsPath = "analytics/collect";

    /// <summary>The server game setting whose value, while it is active, is also the second service's key.</summary>
    public const string SecondKeySetting = "FLURRY_API_KEY_AOS";

    /// <summary>The most events one install may send in a minute; more are answered 429 until the minute is over.</summary>
    public int AnalyticsEventsPerMinute { get; set; } = 3000;

    private readonly ConcurrentDictionary<string, InstallBudget> _analyticsBudgets = new();
    private const int MaxAnalyticsBudgets = 10000;
    private SemaphoreSlim? _analyticsTurns;

    private sealed class InstallBudget
    {
        public long WindowStart;
        public int Events;
        public int Busy;
    }

    partial void MapAnalyticsRoutes(WebApplication app)
    {
        _analyticsTurns = new SemaphoreSlim(Math.Max(1, CoreWorkers / 4));
        app.MapPost("/" + AnalyticsPath, Collect);
    }

    /// <summary>The key the collector takes from a service: the settings' own, else the build's.</summary>
    private string AnalyticsKeyOf(string service) =>
        Settings.AnalyticsKeys is { } keys && keys.TryGetValue(service, out var k) && k.Length > 0 ? k
        : Game.Rules.Net.AnalyticsKeys.Built.TryGetValue(service, out var built) ? built : "";

    private bool AnalyticsKeyFits(string service, string key)
    {
        if (Fits(AnalyticsKeyOf(service), key)) return true;
        if (service != Game.Rules.Net.AnalyticsKeys.Second) return false;
        var now = Clock();
        // The operator's setting replaces the second service's key in the game; the collector takes both.
        return Data.GameConfig.Any(c => c._isActive && c._key == SecondKeySetting && c._startTime <= now && now < c._endTime && c._rawValue.Length > 0
            && Fits(c._rawValue, key));
    }

    private static bool Fits(string expected, string given) =>
        expected.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));

    private async Task Collect(HttpContext ctx)
    {
        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return;
        string service, key, install;
        List<AnalyticsRecord> events;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the upload is not an object");
            service = Text(root, "service");
            key = Text(root, "key");
            install = Text(root, "install");
            if (install.Length is 0 or > 64) throw new InvalidDataException("the upload names no install");
            if (!Game.Rules.Net.AnalyticsKeys.Services.Contains(service)) throw new InvalidDataException("the upload names no known service");
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the upload has no event list");
            if (list.GetArrayLength() > AnalyticsUploader.MaxBatch)
            {
                await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, $"batch too large: at most {AnalyticsUploader.MaxBatch} events").ConfigureAwait(false);
                return;
            }
            if (!AnalyticsKeyFits(service, key))
            {
                await Refuse(ctx, StatusCodes.Status403Forbidden, "wrong key for the service").ConfigureAwait(false);
                return;
            }
            events = new List<AnalyticsRecord>(list.GetArrayLength());
            foreach (var e in list.EnumerateArray())
            {
                var r = AnalyticsUploader.ReadRecord(e);
                if (r.Service != service) throw new InvalidDataException("an event of another service");
                events.Add(r);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "malformed events: " + (e is JsonException ? "the upload is not JSON" : e.Message)).ConfigureAwait(false);
            return;
        }

        // The budgets of installs quiet for a minute are forgotten, so a stream of new install ids holds no memory.
        if (_analyticsBudgets.Count > MaxAnalyticsBudgets)
        {
            var minuteNow = Environment.TickCount64 / 60000;
            foreach (var (name, b) in _analyticsBudgets)
                if (b.WindowStart < minuteNow && Volatile.Read(ref b.Busy) == 0) _analyticsBudgets.TryRemove(name, out _);
        }
        var budget = _analyticsBudgets.GetOrAdd(install, _ => new InstallBudget());
        if (Interlocked.CompareExchange(ref budget.Busy, 1, 0) != 0)
        {
            await TooMany(ctx, "an upload of this install is already being stored").ConfigureAwait(false);
            return;
        }
        try
        {
            lock (budget)
            {
                var minute = Environment.TickCount64 / 60000;
                if (budget.WindowStart != minute)
                {
                    budget.WindowStart = minute;
                    budget.Events = 0;
                }
                if (budget.Events + events.Count > AnalyticsEventsPerMinute) events = null!;
                else budget.Events += events.Count;
            }
            if (events == null)
            {
                await TooMany(ctx, "too many events from this install; try again in a minute").ConfigureAwait(false);
                return;
            }
            if (!await _analyticsTurns!.WaitAsync(0).ConfigureAwait(false))
            {
                await TooMany(ctx, "the collector is busy").ConfigureAwait(false);
                return;
            }
            int stored;
            try { stored = await _store.Run(() => StoreAnalytics(install, events), ctx.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            finally { _analyticsTurns.Release(); }
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
                $"{{\"stored\":{stored},\"duplicates\":{events.Count - stored}}}")).ConfigureAwait(false);
        }
        finally { Volatile.Write(ref budget.Busy, 0); }
    }

    private static async Task TooMany(HttpContext ctx, string why)
    {
        ctx.Response.Headers.RetryAfter = "30";
        await Refuse(ctx, StatusCodes.Status429TooManyRequests, why).ConfigureAwait(false);
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"the upload has no text '{name}'");

    /// <summary>Keeps the events not kept before; returns how many were new.</summary>
    private int StoreAnalytics(string install, List<AnalyticsRecord> events)
    {
        for (var attempt = 1; ; attempt++)
        {
            var db = Store.Rent();
            try
            {
                using var tx = Store.Begin(db);
                var stored = 0;
                var now = AccountStore.Stamp(Clock());
                foreach (var r in events)
                    stored += AccountStore.Exec(db, tx, """
                        INSERT INTO analytics_event (install, event_id, service, kind, name, parameters, account, made_at, received_at)
                        VALUES ($install, $id, $service, $kind, $name, $params, $account, $made, $now)
                        ON CONFLICT (install, event_id) DO NOTHING
                        """,
                        ("$install", install), ("$id", r.Id), ("$service", r.Service), ("$kind", r.Kind), ("$name", r.Name),
                        ("$params", EncodeParams(r.Params)), ("$account", r.Account),
                        ("$made", AccountStore.Stamp(r.Time.ToUniversalTime())), ("$now", now));
                tx.Commit();
                return stored;
            }
            catch (Exception e) when (Store.MustRetry(e) && attempt < MaxTransactionAttempts)
            {
                Thread.Sleep(Random.Shared.Next(1, 50));
            }
            finally { Store.Return(db); }
        }
    }

    /// <summary>The parameters as the collector keeps them: a JSON list of {"k", and "s", "i" or "d"}, in the event's order.</summary>
    public static string EncodeParams(IReadOnlyList<AnalyticsParam> ps)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartArray();
            foreach (var p in ps)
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
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
