/*
 * Measures a read and a save against one in-process LocalServer on a temporary SQLite file. Setup
 * must run first: it starts the server and connects one account, whose request key both benchmarks
 * then pass. Cleanup stops the server and tries to delete the folder.
 */
using BenchmarkDotNet.Attributes;
using Server;

namespace Bench;

/// <summary>
/// One trivial read (the tower) run by the server's own call path in-process, without HTTP: the
/// session, the journal's look-up, the handler, the answer's text and the presence rule.
/// </summary>
[MemoryDiagnoser]
public class ServerCallBench
{
    private string _folder = "";
    private LocalServer _server = null!;
    private string _key = "";
    private ReqParam _header = null!;
    private string _input = "";

    [GlobalSetup]
    public void Setup()
    {
        Log._isEnable = false;
        _folder = Path.Combine(Path.GetTempPath(), "palmora-callbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _server = new LocalServer(new ServerSettings { DatabasePath = Path.Combine(_folder, "a.db"), AesKey = CodecSettings.CreateRandomKey() });
        _server.StartAsync().GetAwaiter().GetResult();
        // Connect goes out with a null key, since the key only comes back in its answer.
        var connect = new ConnectReq { _userKey = "bench-call", _clientUDID = "d", _time = _server.Clock() };
        var ack = RecordJson.Deserialize<ConnectAck>(_server.Run("Connect", RecordJson.Serialize(connect), null, connect));
        _key = ack._requestKey;
        _header = new GetTowerReq { _clientUDID = "d", _time = _server.Clock() };
        // Serialized once here, so TrivialRead's figure leaves out building the request.
        _input = RecordJson.Serialize(_header);
    }

    [Benchmark(Description = "a trivial read through the server's call path, SQLite, no HTTP")]
    public string TrivialRead() => _server.Run("GetTower", _input, _key, _header);

    /// <summary>
    /// Raised before each save, so successive calls write "1", "2", "3" and no save repeats the
    /// last value.
    /// </summary>
    private int _n;

    [Benchmark(Description = "a client save through the server's call path, SQLite, no HTTP")]
    public string Write()
    {
        // Built and serialized inside the measured call, so Write's figure includes that work.
        var req = new ClientSaveReq { _clientUDID = "d", _time = _server.Clock(), _clientSaves = [new ClientSave(11001, (++_n).ToString(System.Globalization.CultureInfo.InvariantCulture))] };
        return _server.Run("ClientSave", RecordJson.Serialize(req), _key, req);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.StopAsync().GetAwaiter().GetResult();
        // Pooled connections can keep the database file open, so they are closed before the
        // delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
