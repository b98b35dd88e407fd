using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Server;
using Server.Calls;

namespace Bench;

/// <summary>
/// The whole login batch: the 4 calls one after the other, then the 28 at once, to the local server
/// on loopback with its own handlers, each framed, enciphered, answered from the account store and
/// handled in the frame loop, until the loader removed itself. Each batch is a fresh account's (its
/// connect made before the batch, not measured), so the figure does not drift with one account's
/// history; what 1,000 batches of one account cost is the server-cost command's figure.
/// </summary>
[SimpleJob(warmupCount: 10, iterationCount: 60, invocationCount: 1)]
public class LoginBatchBench
{
    private int _accounts;

    /// <summary>A new guest with its own session, as a first start would make it; the client takes its key.</summary>
    [IterationSetup]
    public void FreshAccount()
    {
        var connect = new ConnectReq { _userKey = $"bench-guest-{++_accounts}", _clientUDID = NetDevice.DeviceId(), _time = _server.Clock() };
        var ack = RecordJson.Deserialize<ConnectAck>(_server.Run("Connect", RecordJson.Serialize(connect), null, connect));
        if (ack._result != WWWData.STATE.STATE_SUCCESS) throw new InvalidOperationException($"the bench could not make a guest: {ack._result}");
        WebConnector._requestKey = ack._requestKey;
    }

    public const int Calls = 32;

    private string _folder = "";
    private LocalServer _server = null!;
    private HeadlessHost _host = null!;

    private sealed class QuietTitle : SceneBase
    {
        protected override bool HasLetterBox => false;

        public override bool AndroidBackButton() => false;
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "palmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        var calls = CallRegistry.CreateDefault();
        _server = new LocalServer(new ServerSettings
        {
            DatabasePath = Path.Combine(_folder, "bench.db"),
            AesKey = CodecSettings.CreateRandomKey(),
        }, calls);
        _server.StartAsync().GetAwaiter().GetResult();

        // The game clock starts at the machine's time: the server refuses requests stamped far from its own.
        _host = new HeadlessHost(DateTime.UtcNow);
        Game.GameApp.RegisterScenes(_host.World);
        // The title's own start-up (network check, services, the login scene) is not measured here.
        _host.World.Scenes.Register("Title", () => SceneBase.Build<QuietTitle>("Title"));
        _host.World.Scenes.Load("Title");
        var port = _server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", port);
        WebConnector.setConnectPingInfo("http://127.0.0.1:{0}/ping", port);
        Global.LoginID = "bench-guest";
        PopupPlatformLogin.IsAnswer = true;
        WebConnector.Instance.Login();
        // Signed in, and the change to the main scene that the sign-in asks for has ended.
        if (!_host.StepUntilReal(() => WebConnector._requestKey.Length > 0 && WebConnector.GetClearState()
                && _host.World.Scenes.ActiveName == "Main" && !SceneDirector.Instance.IsChangeScene(), TimeSpan.FromSeconds(20)))
            throw new InvalidOperationException("the bench could not sign in to the local server");
        // Warm the connection pool and the store as a running game would have them.
        Batch();
    }

    [Benchmark(Description = "login batch, 32 calls, loopback, frames and SQLite")]
    public void Batch()
    {
        // A new batch at once: the repeat guard is for players' double taps.
        CheckRequestSpanTime.CheckDicClear();
        var obj = new SceneObject(WWWGameDataLoader.ObjectName);
        obj.Add<WWWGameDataLoader>().Init();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (obj.IsAlive)
        {
            // The headless frames run far ahead of the machine; the game clock follows the machine's,
            // or after enough batches the server would refuse the requests' stamps.
            _host.SetWallClock(DateTime.UtcNow);
            _host.Step();
            if (MsgBox.Instance.Open.Any()) throw new InvalidOperationException("the batch failed: " + MsgBox.Instance.Open.First().Text);
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("the batch did not complete within 10 s");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
