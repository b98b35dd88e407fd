using Microsoft.Data.Sqlite;
using Server.Store;

namespace Server.Tests.Stores;

/// <summary>The SQLite log beside the file is folded back while the server runs, and cut back once it grows.</summary>
public sealed class SqliteLogTests : IAsyncLifetime
{
    private readonly RawClient _c = new();

    public Task InitializeAsync() => _c.StartAsync();

    public Task DisposeAsync() => _c.DisposeAsync().AsTask();

    private long LogBytes => new FileInfo(_c.DatabasePath + "-wal") is { Exists: true } f ? f.Length : 0;

    [Fact]
    public async Task A_log_grown_past_its_limit_is_folded_and_cut_back_and_the_rows_stay()
    {
        await _c.Connect("guest-log");
        var store = (SqliteStore)_c.Server.Store;
        using (var db = new SqliteConnection($"Data Source={_c.DatabasePath};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // Written past the limit with no fold of its own, as the calls write.
            cmd.CommandText = """
                PRAGMA wal_autocheckpoint=0;
                CREATE TABLE filler (x BLOB);
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 24) INSERT INTO filler SELECT randomblob(1048576) FROM n;
                """;
            cmd.ExecuteNonQuery();
        }
        Assert.True(LogBytes > SqliteStore.TruncateAtBytes, $"{LogBytes} bytes of log");

        store.FoldLogNow();
        Assert.True(LogBytes < SqliteStore.TruncateAtBytes / 2, $"{LogBytes} bytes of log");
        Assert.Equal(24, _c.Scalar("SELECT count(*) FROM filler"));
        Assert.False((await _c.Connect("guest-log"))._bCreated);
    }
}
