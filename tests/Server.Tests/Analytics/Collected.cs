using System.Text.Json;
using Engine.Platform.Analytics;

namespace Server.Tests;

/// <summary>One event as the collector keeps it, its parameters written "key=value" in order.</summary>
public sealed record CollectedEvent(string Service, string Kind, string Name, string Params, string Install, string Account)
{
    public override string ToString() => $"{Service} {Kind} {Name} [{Params}] account {Account}";
}

/// <summary>What the collector of a local server holds, once the game's uploader has sent what waits.</summary>
public static class Collected
{
    /// <summary>Sends what the game's analytics hold now; fails when the collector did not take it all.</summary>
    public static void Flush()
    {
        AnalyticsSdk.UpdateEndpoint();
        Assert.True(AnalyticsUploader.Shared.Flush(TimeSpan.FromSeconds(20)), $"{AnalyticsUploader.Shared.PendingCount} analytics events still wait");
    }

    public static List<CollectedEvent> Rows(LocalServer server, bool flush = true)
    {
        if (flush) Flush();
        using var db = server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT service, kind, name, parameters, install, account FROM analytics_event ORDER BY id";
        using var r = cmd.ExecuteReader();
        var rows = new List<CollectedEvent>();
        while (r.Read())
            rows.Add(new CollectedEvent(r.GetString(0), r.GetString(1), r.GetString(2), ParamsText(r.GetString(3)), r.GetString(4), r.GetString(5)));
        return rows;
    }

    /// <summary>The rows of one service and kind of events, as "name [k=v, ...]".</summary>
    public static List<string> Of(IEnumerable<CollectedEvent> rows, string service, string kind = "event") =>
        rows.Where(e => e.Service == service && e.Kind == kind).Select(e => e.Params.Length == 0 ? e.Name : $"{e.Name} [{e.Params}]").ToList();

    public static int Count(LocalServer server, string service, string name, bool flush = true) =>
        Rows(server, flush).Count(e => e.Service == service && e.Name == name);

    /// <summary>"k=v, k=v" with an integer as "k=#n" and a double as "k=~n", so the kinds show.</summary>
    public static string ParamsText(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return string.Join(", ", doc.RootElement.EnumerateArray().Select(p =>
        {
            var k = p.GetProperty("k").GetString();
            if (p.TryGetProperty("i", out var i)) return $"{k}=#{i.GetInt64()}";
            if (p.TryGetProperty("d", out var d)) return $"{k}=~{d.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            return $"{k}={p.GetProperty("s").GetString()}";
        }));
    }
}
