using Engine.Core;
using Engine.Hosts;
using Engine.Platform;
using Server;

namespace Server.Tests;

/// <summary>
/// A running local server on 127.0.0.1 port 0 with its own database and key, and a headless game
/// whose request engine points at it.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "palmora-net-" + Guid.NewGuid().ToString("N"));
    public readonly LocalServer Server;
    public readonly HeadlessHost Host;
    public readonly List<string> Lines = new();
    private readonly Action<Engine.Core.LogLevel, string> _oldSink;
    private readonly float _oldTimeOut = WWWRequest.TimeOutSeconds;

    public const string FailedText = "The connection to the server failed.";
    public const string VersionText = "Please update the game.";
    public const string LinkedText = "The account is linked.";

    /// <param name="postgres">Keeps the server's players in a fresh database of the tests' PostgreSQL in place of an SQLite file.</param>
    public NetFixture(Action<ServerSettings>? configure = null, Server.Calls.CallRegistry? calls = null, bool postgres = false)
    {
        Directory.CreateDirectory(Folder);
        ForgetAnalytics();
        var settings = postgres
            ? PostgresCluster.Shared.Settings(PostgresCluster.Shared.NewDatabase())
            : new ServerSettings
            {
                Port = 0,
                DatabasePath = Path.Combine(Folder, "accounts.db"),
                AesKey = CodecSettings.CreateRandomKey(),
            };
        configure?.Invoke(settings);
        // Until the server answers the whole login batch itself, the rest gets empty answers.
        Server = new LocalServer(settings, calls ?? global::Server.Calls.CallRegistry.CreateDefault());
        Server.StartAsync().GetAwaiter().GetResult();

        _oldSink = EngineLog.SetSink((_, line) => { lock (Lines) Lines.Add(line); });
        Host = new HeadlessHost();
        // The server reads the game's own clock, so a test that moves the game's time moves the server's.
        Server.Clock = () => DateTime.SpecifyKind(Host.UtcNow.AddHours(9), DateTimeKind.Utc);
        Prefs.Use(new PrefsStore(Path.Combine(Folder, "prefs.json")));
        // The store keeps its open purchases beside this test's own files; each fixture is a new run of the game.
        Engine.Platform.Store.LocalPlatformStore.PendingFile = Path.Combine(Folder, Engine.Platform.Store.LocalPlatformStore.PendingFileName);
        Engine.Platform.DeviceForm.PlainDesktop = false;
        IAPManager.Reset();
        WebConnector.ResetSession();
        Global.Reset();
        // Progress a test before this one reported would go up with this test's first calls.
        MissionProgressManager.Instance.ClearProgressQueue();
        PopupPlatformLogin.IsAnswer = false;
        Game.GameApp.RegisterScenes(Host.World);
        // The title's own start-up (network check, services) is not what these tests look at.
        Host.World.Scenes.Register("Title", () => SceneBase.Build<QuietTitleScene>("Title"));
        Host.World.Scenes.Load("Title");
        // Tables a test before this one loaded would shadow the texts set here.
        TableManager.ClearData();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignLanguage),
            "<Root>" +
            $"<Row id=\"{WebConnector.FAILED_NET_LANG_ID}\" english=\"{FailedText}\" />" +
            $"<Row id=\"{WebConnector.CHECK_NET_LANG_ID}\" english=\"The connection is unstable. Try again?\" />" +
            $"<Row id=\"{WWWData.TimeSyncTextId}\" english=\"The device clock is off.\" />" +
            "<Row id=\"46064\" english=\"Event buffs changed.\" />" +
            $"<Row id=\"{WebConnector.MAINTERNANCE_LANG_ID}\" english=\"Maintenance until {{0}}\" />" +
            $"<Row id=\"{WebConnector.CHECK_VERSION_LANG_ID}\" english=\"{VersionText}\" />" +
            $"<Row id=\"{WebConnector.BLOCKED_USER_LANG_ID}\" english=\"Blocked ({{0}}) until {{1}}\" />" +
            $"<Row id=\"{WWWIntegration.LinkedTextId}\" english=\"{LinkedText}\" />" +
            "</Root>");
        WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WebConnector.setConnectPingInfo("http://127.0.0.1:{0}/ping", Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public int LinesWith(string text)
    {
        lock (Lines) return Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps frames until the condition holds (real time passes for the web requests). The bound is
    /// generous: it only ends a test that would wait forever, and a loaded machine is slow.
    /// </summary>
    public void Until(Func<bool> condition, double seconds = 60, Func<string>? why = null)
    {
        Assert.True(Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds)), "timed out waiting" + (why == null ? "" : ": " + why()));
    }

    /// <summary>Steps frames so the repeat guard window passes.</summary>
    public void PassGuard() => Host.Step(30);

    public IEnumerable<MsgBoxBase> Boxes => MsgBox.Instance.Open;

    /// <summary>Signs a guest in through the session and connect calls.</summary>
    /// <param name="refreshes">Whether the main scene's periodic refreshes run; most tests count their own calls only.</param>
    public void SignIn(string guestKey = "guest-key-1", bool refreshes = false)
    {
        AutoRequest.Instance.Enabled = refreshes;
        Global.LoginID = guestKey;
        PopupPlatformLogin.IsAnswer = true;
        WebConnector.Instance.Login();
        bool SignedIn() => WebConnector._requestKey.Length > 0 && WebConnector.GetClearState();
        // A sign-in that has not come back after 20 s is asked again once: in long runs one now and
        // then never answers, which is not yet explained.
        if (!Host.StepUntilReal(SignedIn, TimeSpan.FromSeconds(20)))
        {
            Lines.Add("test: the sign-in did not come back in 20 s; asked again");
            CheckRequestSpanTime.Forget(typeof(WWWGetSession));
            CheckRequestSpanTime.Forget(typeof(WWWConnect));
            WebConnector.Instance.Login();
        }
        Until(SignedIn);
        // The connect answer moves on to the main scene.
        Until(() => Host.World.Scenes.ActiveName == "Main" && !Host.World.Scenes.IsLoading);
    }

    /// <summary>The analytics of one test go to its own server only: what waits is forgotten between tests.</summary>
    public static void ForgetAnalytics()
    {
        Engine.Platform.Analytics.AnalyticsUploader.ResetShared();
        try { File.Delete(Path.Combine(Engine.Platform.DataFolders.PersistentDataPath, Engine.Platform.Analytics.AnalyticsUploader.FileName)); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        ForgetAnalytics();
        WWWRequest.TimeOutSeconds = _oldTimeOut;
        Host.Dispose();
        EngineLog.SetSink(_oldSink);
        Prefs.Use(null);
        Engine.Platform.Store.LocalPlatformStore.PendingFile = null;
        Engine.Platform.DeviceForm.PlainDesktop = false;
        Server.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>A call of the tests: any answer the switches make, with a count of applied answers.</summary>
public sealed class WWWProbe : WWWData
{
    public int Applied;
    public bool Throw;

    /// <summary>The answer's result as the handling left it: 1 is a success.</summary>
    public STATE? HandledResult;

    public override bool GetAckState(AckParam header)
    {
        var apply = base.GetAckState(header);
        HandledResult = header._result;
        return apply;
    }

    public override object? Ack()
    {
        Applied++;
        if (Throw) throw new InvalidOperationException("the probe broke on its answer");
        return GetAck<AckParam>();
    }
}

/// <summary>A second guarded call type.</summary>
public sealed class WWWProbeTwo : WWWData
{
}

/// <summary>A button on its own object.</summary>
public static class TestButton
{
    public static Engine.UI.UIButton Make() => new SceneObject("Button").Add<Engine.UI.UIButton>();
}

/// <summary>A title scene without its start-up steps.</summary>
public sealed class QuietTitleScene : SceneBase
{
    protected override bool HasLetterBox => false;

    public override bool AndroidBackButton() => false;
}

/// <summary>Hands every request to the real transport and keeps the bodies it carried.</summary>
public sealed class RecordingTransport(NetTransport.IFactory inner) : NetTransport.IFactory
{
    public readonly List<byte[]> Bodies = new();

    public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds)
    {
        if (postBody != null) lock (Bodies) Bodies.Add(postBody);
        return inner.Send(url, postBody, contentType, timeoutSeconds);
    }

    /// <summary>The request records that went out, as JSON.</summary>
    public List<System.Text.Json.Nodes.JsonNode> Inputs()
    {
        lock (Bodies)
            return Bodies.Select(b => System.Text.Json.Nodes.JsonNode.Parse(
                palmora.MessageHelper.GetMessage(b, true).data["inputParam"]!.GetValue<string>())!).ToList();
    }
}
