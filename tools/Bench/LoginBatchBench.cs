using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Server;
using Server.Calls;

namespace Bench;

/// <summary>
/// The parallel half of the login batch: 28 calls sent at once to the local server on loopback,
/// each framed, enciphered, answered from the account store and handled in the frame loop, until
/// the request engine is clear again. Every batch must be answered in full, however many run one
/// after another and however far the headless frames run ahead of the machine.
/// </summary>
public class LoginBatchBench
{
    public const int Calls = 28;

    private string _folder = "";
    private LocalServer _server = null!;
    private HeadlessHost _host = null!;

    /// <summary>A read of the signed-in account, as each call of the login batch makes.</summary>
    public sealed class WWWBenchRead : WWWData
    {
        public static int Answered;

        public override object? Ack()
        {
            Answered++;
            return GetAck<AckParam>();
        }
    }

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
        calls.Add("BenchRead", ctx => ctx.Answer<AckParam>());
        _server = new LocalServer(new ServerSettings
        {
            DatabasePath = Path.Combine(_folder, "bench.db"),
            AesKey = CodecSettings.CreateRandomKey(),
        }, calls);
        _server.StartAsync().GetAwaiter().GetResult();

        _host = new HeadlessHost();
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
        // Warm the connection pool as a running game would have it.
        Batch();
    }

    [Benchmark(Description = "28 parallel calls, loopback, frames and all")]
    public void Batch()
    {
        WWWBenchRead.Answered = 0;
        for (var i = 0; i < Calls; i++)
        {
            // The real batch's calls are 28 different types; one type here must not trip the repeat guard.
            CheckRequestSpanTime.CheckDicClear();
            var call = WebConnector.Instance.Add<WWWBenchRead>();
            call._async = true;
            call.Req();
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (WWWBenchRead.Answered < Calls || !WebConnector.GetClearState())
        {
            _host.Step();
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"only {WWWBenchRead.Answered} of {Calls} answered");
        }
        if (!WebConnector.Instance._isActive || MsgBox.Instance.Open.Any())
            throw new InvalidOperationException("the request engine stopped during the batch");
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
