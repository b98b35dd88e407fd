/*
 * Checks that a server loads its game tables into a set of its own and refuses to start when one
 * is absent or unreadable. The constructor copies the tables into a temporary bundle folder,
 * NewServer points a server there, and a test may spoil a file in between, before StartAsync reads
 * it.
 */
using Server;

namespace Server.Tests;

/// <summary>The server's own table set: loaded once at its start, and no start without it.</summary>
public sealed class ServerTablesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-tables-" + Guid.NewGuid().ToString("N"));

    public ServerTablesTests()
    {
        // The tests delete and overwrite tables, so they work on a copy and leave the shared
        // content folder untouched.
        var tables = Path.Combine(_folder, "bundles", "XmlConvert");
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "Bundles", "XmlConvert")))
            File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
    }

    /// <summary>
    /// Building the server does not read the tables; a fault in them shows at StartAsync.
    /// </summary>
    private LocalServer NewServer() => new(new ServerSettings
    {
        Port = 0,
        DatabasePath = Path.Combine(_folder, "a.db"),
        AesKey = CodecSettings.CreateRandomKey(),
    }) { BundleFolder = Path.Combine(_folder, "bundles") };

    private string Table(string file) => Path.Combine(_folder, "bundles", "XmlConvert", file);

    [Fact]
    public async Task The_server_holds_its_own_loaded_set_apart_from_the_client_registry()
    {
        await using var server = NewServer();
        await server.StartAsync();
        Assert.True(server.Tables.IsLoaded);
        Assert.Equal(TableSet.MainTables.Count, server.Tables.Tables.Count());
        Assert.NotSame(TableSet.Default, server.Tables);
        // Rows ask the set they were loaded into.
        var tower = server.Tables.Get<DesignTower>()!.DataList[0];
        // A row tied to TableSet.Default would look up its related rows in the client's tables.
        Assert.Same(server.Tables, tower.Set);
        await server.StopAsync();
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public async Task A_missing_or_broken_table_stops_the_start_and_says_which(string fault)
    {
        // The broken file is valid XML whose level "x" cannot be converted, so the message must
        // name the field as well as the table.
        if (fault == "missing") File.Delete(Table("Tower.xml"));
        else File.WriteAllText(Table("Tower.xml"), "<Root><Row id=\"1\" level=\"x\" /></Root>");
        await using var server = NewServer();
        var e = await Assert.ThrowsAsync<InvalidDataException>(server.StartAsync);
        Assert.Contains("DesignTower", e.Message);
        if (fault == "broken") Assert.Contains("level", e.Message);
        // An empty address shows that the server did not begin to listen.
        Assert.Equal("", server.Url);
    }

    public void Dispose()
    {
        // Pooled connections would keep a.db open and could stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
