/*
 * Checks what server calls leave in the database, by posting calls through a RawClient and then
 * reading the tables directly. The tests sit in an abstract class and its two subclasses pick the
 * store, so the same rules run on SQLite and on PostgreSQL. Everything turns the whole database
 * into one text for comparing before and after, while Text and Scalar read single values. Time
 * passes by setting the client's Now, not by waiting. The query plan tests open the SQLite file
 * themselves and read how a statement would run.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Server.Store;
using Server.Tests.Stores;

namespace Server.Tests;

/// <summary>What a call writes beside its own work: reads write nothing, the journal forgets by time.</summary>
public sealed class CallCostTests() : CallCostRules(postgres: false);

/// <summary>The same on a PostgreSQL store.</summary>
public sealed class CallCostTestsOnPostgres() : CallCostRules(postgres: true), IOnPostgres;

public abstract class CallCostRules(bool postgres) : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the rows or the
    /// clock of another test's client.
    /// </summary>
    private readonly RawClient _c = new(postgres);

    public Task InitializeAsync() => _c.StartAsync();

    /// <summary>
    /// DisposeAsync gives a ValueTask, but IAsyncLifetime asks for a Task.
    /// </summary>
    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    /// <summary>Every row of every table, the journal, presence and allowances included.</summary>
    private string Everything()
    {
        using var db = _c.Server.Store.Open();
        var tables = new List<string>();
        using (var list = db.CreateCommand())
        {
            // The names come from the database's own catalogue, so a table added later joins the
            // comparison with no change here.
            list.CommandText = _c.Server.Store.Kind == "PostgreSQL"
                ? "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema() AND table_type = 'BASE TABLE' ORDER BY 1"
                : "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY 1";
            using var r = list.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        var text = new StringBuilder();
        foreach (var table in tables)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"SELECT * FROM \"{table}\""; // names from the schema itself
            using var r = cmd.ExecuteReader();
            var rows = new List<string>();
            while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i)?.ToString())));
            // The SELECT has no ORDER BY, so the database may return the same rows in another
            // order. Sorting their text keeps such a change from looking like a write.
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append(": ").AppendJoin("; ", rows).Append('\n');
        }
        return text.ToString();
    }

    [StoreFact]
    public async Task The_login_batch_of_a_signed_in_player_writes_no_row_and_journals_nothing()
    {
        var key = (await _c.Connect("guest-reads"))._requestKey;
        // The batch holds functions that build requests, so each post gets its own from req().
        foreach (var (call, req) in PlayerServerRules.Batch)
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await _c.Post<AckParam>(call, req(), key))._result);
        Assert.Equal(0, _c.Scalar("SELECT count(*) FROM call_journal"));
        // Taken after a full first pass, so whatever connecting and the first reads had to write
        // is already in the text and only later writes can make a difference.
        var before = Everything();

        // Within the presence step the visit's stored end is near enough: nothing at all is written.
        _c.Now = _c.Now.AddSeconds(10);
        foreach (var (call, req) in PlayerServerRules.Batch)
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, (await _c.Post<AckParam>(call, req(), key))._result);
        Assert.Equal(before, Everything());

        // Past it, the visit's end moves on (and that call allows its per-call deeds); still no journal.
        _c.Now = _c.Now.AddSeconds(30);
        await _c.Post<AckParam>("GetItems", new GetItemsReq(), key);
        // Still one row, 40 seconds after the first pass: the visit was extended and no second one
        // was opened.
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM presence_visit"));
        // The match is exact, so this very call must have written last_seen; the value left by an
        // earlier call would be at least 30 seconds behind.
        Assert.Equal(_c.Now, AccountStore.Parse(Text("SELECT last_seen FROM presence_visit")));
        Assert.Equal(0, _c.Scalar("SELECT count(*) FROM call_journal"));

        // A call that changes the player is journalled, with its answer.
        _c.Now = _c.Now.AddSeconds(1);
        await _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "1")] }, key);
        Assert.Equal(1, _c.Scalar("SELECT count(*) FROM call_journal WHERE call = 'ClientSave'"));
    }

    [StoreFact]
    public async Task The_journal_forgets_by_time_for_every_account_and_never_a_recent_answer()
    {
        var one = (await _c.Connect("guest-old"))._requestKey;
        await _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "old")] }, one);
        _c.Now += LocalServer.JournalKeep / 2;
        var two = (await _c.Connect("guest-new"))._requestKey;
        await _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11001, "new")] }, two);
        // A later call of the same account no longer prunes its history: the sweep does, by time alone.
        _c.Now += LocalServer.JournalKeep / 2 + TimeSpan.FromMinutes(1);
        await _c.Post<AckParam>("ClientSave", new ClientSaveReq { _clientSaves = [new ClientSave(11002, "later")] }, one);
        // With K for JournalKeep, the answers are now K + 1 minute, K/2 + 1 minute and 0 old. All
        // three are still there, although the first is past its time and its own account has just
        // called again.
        Assert.Equal(3, _c.Scalar("SELECT count(*) FROM call_journal"));

        // Only "old" is past K, so the sweep reports one row deleted, and "new" and "later" stay.
        Assert.Equal(1, _c.Server.SweepJournal());
        Assert.Equal(0, _c.Scalar("SELECT count(*) FROM call_journal WHERE answered_at < $t", ("$t", AccountStore.Stamp(_c.Now - LocalServer.JournalKeep))));
        Assert.Equal(2, _c.Scalar("SELECT count(*) FROM call_journal"));
    }

    [StoreFact(SqliteOnly = "the plan of the sweep is SQLite's; PostgreSQL reads a small table whole whatever its indexes")]
    public void The_sweep_finds_the_old_answers_through_the_index_of_their_time()
    {
        // With pooling off, disposing the connection really closes the file; a pooled one would
        // keep it open after the test.
        using var db = new SqliteConnection($"Data Source={_c.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // EXPLAIN QUERY PLAN only describes the statement. Nothing is deleted, and the table needs
        // no rows for the test to mean something.
        cmd.CommandText = "EXPLAIN QUERY PLAN DELETE FROM call_journal WHERE answered_at < 'x'";
        using var r = cmd.ExecuteReader();
        // A plan row holds id, parent, an unused column and the detail text, so column 3 is the
        // one that names the index.
        var plan = new StringBuilder();
        while (r.Read()) plan.Append(r.GetString(3)).Append('\n');
        Assert.Contains("call_journal_time", plan.ToString());
    }

    /// <summary>
    /// Each row pairs a statement with the index name its plan must mention. The SQL is literal
    /// text, so a query changed elsewhere is not checked here until its row is changed too.
    /// </summary>
    public static TheoryData<string, string> IndexedReads => new()
    {
        { "SELECT 1 FROM account WHERE name_key = 'x' AND name_key <> '' AND id <> 1", "account_name_key" },
        { "SELECT w.account_id, a.name, w.best FROM world_best w JOIN account a ON a.id = w.account_id WHERE w.world_id = 1 ORDER BY w.best DESC, w.account_id LIMIT 100", "world_best_order" },
        { "SELECT count(*) FROM world_best WHERE world_id = 1 AND best = 3 AND account_id >= 1024 AND account_id < 1500", "world_best_order" },
        { "SELECT coalesce(sum(count), 0) FROM world_best_count WHERE world_id = 1 AND bucket = -1 AND best > 3", "world_best_count" },
        { "SELECT world_id, stage, sum(count) FROM stat_count WHERE kind = 1 GROUP BY world_id, stage", "stat_count" },
    };

    [StoreTheory(SqliteOnly = "the plans are SQLite's; PostgreSQL reads a small table whole whatever its indexes")]
    [MemberData(nameof(IndexedReads))]
    public void The_reads_that_span_all_players_go_by_an_index(string sql, string index)
    {
        using var db = new SqliteConnection($"Data Source={_c.DatabasePath};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
        using var r = cmd.ExecuteReader();
        var plan = new StringBuilder();
        while (r.Read()) plan.Append(r.GetString(3)).Append('\n');
        Assert.Contains(index, plan.ToString());
        // In a SQLite plan SEARCH seeks into a table or index, while SCAN walks it from end to
        // end. One scan is allowed, that of w in the order of world_best_order, so exactly that
        // wording is cut out first; a scan of w by any other route still fails.
        Assert.DoesNotContain("SCAN", plan.ToString().Replace("SCAN w USING INDEX world_best_order", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the first column of the first row. The cast takes only a string: a number or a
    /// database NULL throws, and a query without rows gives null in spite of the return type.
    /// </summary>
    private string Text(string sql)
    {
        using var db = _c.Server.Store.Open();
        using var cmd = AccountStore.Command(db, null, sql);
        return (string)cmd.ExecuteScalar()!;
    }
}
