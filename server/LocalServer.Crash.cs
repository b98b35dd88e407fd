using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Store;

namespace Server;

/// <summary>
/// The crash collector beside the game server: the game hands in the reports of earlier runs, one
/// JSON object each, and they are kept with their user id for the developers. A body that is not a
/// report is refused with 400; the game keeps it and tries at its next start.
/// </summary>
public sealed partial class LocalServer
{
    public const string CrashPath = "crash/report";

    /// <summary>The largest report taken.</summary>
    public const int MaxCrashReportBytes = 256 * 1024;

    partial void MapCrashRoutes(WebApplication app) => app.MapPost("/" + CrashPath, async ctx =>
    {
        var body = await ReadBodyOrRefuse(ctx).ConfigureAwait(false);
        if (body == null) return;
        if (body.Length > MaxCrashReportBytes)
        {
            await Refuse(ctx, StatusCodes.Status413PayloadTooLarge, "the report is too large").ConfigureAwait(false);
            return;
        }
        string userId;
        try
        {
            var report = JsonNode.Parse(Encoding.UTF8.GetString(body)) as JsonObject ?? throw new JsonException("not an object");
            if (report["exception"]?.GetValue<string>() is not { Length: > 0 }) throw new JsonException("no exception");
            userId = report["metadata"]?["user_id"]?.GetValue<string>() ?? "";
            if (userId.Length > 32) throw new JsonException("the user id is too long");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            await Refuse(ctx, StatusCodes.Status400BadRequest, "not a crash report: " + e.Message).ConfigureAwait(false);
            return;
        }
        var text = Encoding.UTF8.GetString(body);
        await _store.Run(() =>
        {
            var db = Store.Rent();
            try
            {
                using var tx = Store.Begin(db);
                AccountStore.Exec(db, tx, "INSERT INTO crash_report (received_at, user_id, report) VALUES ($at, $user, $report)",
                    ("$at", Clock().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)), ("$user", userId), ("$report", text));
                tx.Commit();
                return 0;
            }
            finally { Store.Return(db); }
        }, ctx.RequestAborted).ConfigureAwait(false);
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync("{\"accepted\":true}").ConfigureAwait(false);
    });
}
