/*
 * Takes a crash report along its whole way: a component that throws inside the stepped world, the
 * report file it leaves, the hand-over at a sign-in and the row in the server's crash_report
 * table. A second test posts bad bodies to the collector over HTTP and checks what the game does
 * with a report that was not taken. The constructor points the static CrashReporter.Folder at a
 * directory under the fixture's own folder, so the fixture has to exist first.
 */
using System.Net;
using System.Text.Json.Nodes;
using Engine.Platform;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// Crash reports: a callback the frame loop caught becomes a report with the player's metadata and
/// the log's last lines masked; the next sign-in hands it to the server's collector, once.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly NetFixture _f = new();
    private readonly string _folder;

    public CrashReportTests()
    {
        _folder = Path.Combine(_f.Folder, "crash-reports");
        CrashReporter.Folder = _folder;
    }

    public void Dispose()
    {
        // The reporting flag and the folder are static and outlive this instance. The flag is
        // lowered here as well because an exception in the crash step would skip the test's own
        // reset.
        World.ReportFailures = false;
        CrashReporter.Folder = null!;
        _f.Dispose();
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("the tower fell over");
    }

    /// <summary>
    /// Reads the table directly, in id order; a report column holding JSON other than an object
    /// fails the cast.
    /// </summary>
    private List<(string User, JsonObject Report)> Collected()
    {
        using var db = _f.Server.Store.Open();
        using var cmd = AccountStore.Command(db, null, "SELECT user_id, report FROM crash_report ORDER BY id");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, JsonObject)>();
        while (r.Read()) list.Add((r.GetString(0), (JsonObject)JsonNode.Parse(r.GetString(1))!));
        return list;
    }

    [Fact]
    public void A_caught_failure_leaves_a_report_with_its_metadata_delivered_once_at_the_next_sign_in()
    {
        _f.SignIn("guest-crash");
        var userId = Global.Instance._User._id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(userId, CrashReporter.Metadata["user_id"]);
        Assert.Equal("0,ACCOUNT_USER", CrashReporter.Metadata["user_permission"]);

        // Logged before the crash, so that the line is among those the report carries.
        EngineLog.Info("store key=c2VjcmV0LWtleS1vZi10aGUtc3RvcmU= for player@example.com");
        World.ReportFailures = true;
        new SceneObject("Crasher").Add<Thrower>();
        _f.Host.Step();
        World.ReportFailures = false;
        var file = Assert.Single(CrashReporter.Pending());
        var report = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("System.InvalidOperationException", report["exception"]!.GetValue<string>());
        Assert.Contains("Thrower", report["stack"]!.GetValue<string>());
        Assert.Equal(userId, report["metadata"]!["user_id"]!.GetValue<string>());
        var log = string.Join("\n", report["log"]!.AsArray().Select(l => l!.GetValue<string>()));
        // The masked line has to be present; without this check the two absences below would also
        // hold for a log that had lost the line.
        Assert.Contains("store key=***", log);
        Assert.DoesNotContain("c2VjcmV0", log);
        Assert.DoesNotContain("player@example.com", log);
        // The only sign-in so far came before the crash, so the report is still just a file.
        Assert.Empty(Collected());

        // The next run's sign-in hands it in; it is gone from the folder once taken.
        WebConnector.ResetSession();
        CheckRequestSpanTime.Forget(typeof(WWWGetSession));
        CheckRequestSpanTime.Forget(typeof(WWWConnect));
        // A new run's front: it delivers once per run.
        var front = World.Current.FindFirst<CrashReportIntegration>(includeInactive: true);
        if (front != null) SceneObject.Destroy(front.Owner);
        _f.Host.Step();
        _f.SignIn("guest-crash");
        // The wait watches the folder and the next check the table: file gone and exactly one row
        // mean the report was moved, neither lost nor sent twice.
        _f.Until(() => CrashReporter.Pending().Length == 0, 30, () => "the report was not taken");
        var taken = Assert.Single(Collected());
        Assert.Equal(userId, taken.User);
        Assert.Equal("System.InvalidOperationException", taken.Report["exception"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_collector_refuses_what_is_not_a_report_and_the_game_keeps_it()
    {
        using var http = new HttpClient();
        var url = _f.Server.Url.TrimEnd('/') + "/crash/report";
        foreach (var body in new[] { "not json", "[]", "{\"metadata\":{}}", "{\"exception\":\"X\",\"metadata\":{\"user_id\":\"" + new string('1', 40) + "\"}}" })
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(url, new StringContent(body))).StatusCode);
        // The padding alone is MaxCrashReportBytes long, one byte per character, so the JSON
        // around it puts the body over the limit whatever that limit is.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge,
            (await http.PostAsync(url, new StringContent("{\"exception\":\"X\",\"pad\":\"" + new string('x', LocalServer.MaxCrashReportBytes) + "\"}"))).StatusCode);
        Assert.Empty(Collected());

        // A refused report stays for the next try; a damaged file is set aside.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "crash-1.json"), "{\"exception\":\"X\"}");
        File.WriteAllText(Path.Combine(_folder, "crash-2.json"), "{ broken");
        // The delegate stands in for a collector that refuses. crash-1 parses and is kept under
        // its name; crash-2 does not parse, gets a damaged name and so drops out of Pending.
        var sent = await CrashReporter.DeliverAsync(_ => Task.FromResult(false));
        Assert.Equal(0, sent);
        Assert.Equal([Path.Combine(_folder, "crash-1.json")], CrashReporter.Pending());
        Assert.Single(Directory.GetFiles(_folder, "*.damaged-*"));
    }
}
