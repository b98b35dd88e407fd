using System.Globalization;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// The request engine: one persistent connector per kind, each sending its queued calls strictly
/// one at a time after a connectivity check. It also holds the server settings, stamps request
/// headers, builds call URLs, runs the login sequence and owns the common failure path.
/// </summary>
public sealed class WebConnector : Component
{
    public enum eType { normal = 0, mission = 1, achievement = 2, monitor = 3, size = 4 }

    public const int CHECK_NET_LANG_ID = 46050;
    public const int FAILED_NET_LANG_ID = 46051;
    public const int MAINTERNANCE_LANG_ID = 46049;
    public const int BLOCKED_USER_LANG_ID = 46054;
    public const int CHECK_VERSION_LANG_ID = 46052;

    /// <summary>
    /// A text of the connection's boxes: they can open before the game texts are loaded (the
    /// title's network check), so the common texts, loaded first, answer where the game texts have none.
    /// </summary>
    public static string Text(int id) => Game.Client.Widgets.LanguageApply.TextOf(id);

    public const int PingTries = 255;

    public static readonly WebConnector?[] _Instances = new WebConnector?[(int)eType.size];
    public static string _requestKey = "";

    /// <summary>The developer's network simulator while one is attached; the transfer delays and reports through it.</summary>
    public static NetSimulator? _netSimulator;
    public static bool _HTTPS;
    public static string? _defaultURL;
    public static string? _pingURL;
    public static CheckNet? _checkNet;
    public static pingChecker? _pingChecker;
    public static bool _doCompress;
    public static bool _doEncrypt = true;

    public accountPermission.eType _accountPermission;
    public bool _isActive;
    public List<WWWLoader> _WWWLoader = new();
    public WebFormat? _currentFormat;
    public Queue<WebFormat> _requestQueue = new();

    public eType Kind { get; private set; }

    // Connectors live for the whole run; a new world (a test, a restart of the host) gets new ones.
    private World? _world;
    private static World? _checkNetWorld;

    /// <summary>The current call is waiting for its connectivity check (not yet in transfer).</summary>
    private bool _checking;

    public static WebConnector Instance => GetInstance(eType.normal);

    public static WebConnector GetInstance(eType kind)
    {
        var i = (int)kind;
        var c = _Instances[i];
        if (c != null && c.IsAttached && c.IsAlive && ReferenceEquals(c._world, World.Current)) return c;
        var obj = new SceneObject("WebConnector" + kind);
        SceneObject.KeepAcrossScenes(obj);
        c = obj.Add<WebConnector>();
        c.Kind = kind;
        c._world = World.Current;
        _Instances[i] = c;
        if (kind == eType.normal) c._world.Scenes.Loaded += c.ShowLostFailureBoxes;
        if (_checkNet == null || !_checkNet.IsAlive || !ReferenceEquals(_checkNetWorld, World.Current))
        {
            _checkNet = obj.Add<CheckNet>();
            _checkNetWorld = World.Current;
        }
        return c;
    }

    public T Add<T>() where T : WWWData, new() => Owner.Add<T>();

    // ---- settings ------------------------------------------------------------------------------

    public static void setConnectInfo(bool https, string addressPattern, string port)
    {
        _HTTPS = https;
        _defaultURL = string.Format(CultureInfo.InvariantCulture, addressPattern, port);
    }

    public static void setConnectPingInfo(string addressPattern, string port) =>
        _pingURL = string.Format(CultureInfo.InvariantCulture, addressPattern, port);

    /// <summary>Once per run: the background ping monitor, configured from "PING_CHECKER" when that is set.</summary>
    public void AttachPingChecker()
    {
        if (_pingChecker != null && _pingChecker.IsAlive && _pingChecker.IsAttached && ReferenceEquals(_world, World.Current)) return;
        var child = new SceneObject("pingChecker", Owner);
        _pingChecker = child.Add<pingChecker>();
        var setting = Config.GetConnectConfig("PING_CHECKER");
        if (!string.IsNullOrEmpty(setting)) _pingChecker.Configure(setting);
    }

    private static string Scheme => _HTTPS ? "https://" : "http://";

    public static string getConnectURL(ReqParam? request, string path)
    {
        var name = (request?.GetType() ?? typeof(ReqParam)).Name;
        // A call type with an address of its own in the connect settings goes there.
        var ip = Config.GetConnectConfig(name + "_IP");
        var port = Config.GetConnectConfig(name + "_PORT");
        if (ip.Length > 0 && port.Length > 0) return Scheme + string.Format(CultureInfo.InvariantCulture, ip, port) + path;
        return Scheme + _defaultURL + path;
    }

    public static WebFormat CreateWebFormat(string path, ReqParam? request, sbyte tries, bool checkRecv)
    {
        if (request != null)
        {
            request._ePlatForm = ePlatform.aos;
            request._time = Util.GetCurrentTime();
            request._version = palmora.System.version;
            request._nLangType = (int)Option.GetLanguage();
            request._clientUDID = NetDevice.DeviceId();
        }
        return new WebFormat
        {
            _tryMaxCount = tries,
            _tryCount = 0,
            _isCheckRecv = checkRecv,
            _URL = getConnectURL(request, path),
            _reqParam = request,
        };
    }

    // ---- queue ---------------------------------------------------------------------------------

    public void Request(WebFormat format)
    {
        if (!_isActive)
        {
            // Nothing will ever send it: give its buttons back instead of leaving it behind.
            format._www?.Dispose();
            return;
        }
        if (format._www == null || !format._www._async)
        {
            _requestQueue.Enqueue(format);
            return;
        }
        WWWRequest.Request(format, callBack);
    }

    public void Check(CheckNet.AvailableCallBack callback, bool indicator, bool msgBox, byte tries)
    {
        if (_checkNet != null) _checkNet.StartPing(indicator, msgBox, tries, callback);
    }

    protected override void Update()
    {
        if (!_isActive || _currentFormat != null || _requestQueue.Count == 0) return;
        SendNext();
    }

    // Apart from Update: the closure over the call would otherwise be made every frame, idle or not.
    private void SendNext()
    {
        var format = _requestQueue.Dequeue();
        _currentFormat = format;
        _checking = true;
        var indicator = format._www != null && format._www.isIndicator();
        Check(ok => OnCheckEnd(format, ok), indicator, true, PingTries);
    }

    private void OnCheckEnd(WebFormat format, bool available)
    {
        // A check that ends after the connector was stopped or moved on belongs to no call.
        if (!ReferenceEquals(_currentFormat, format) || !_isActive) return;
        _checking = false;
        if (!available)
        {
            // The player gave up retrying: the call cannot go, so the session cannot go on.
            OnError(Text(FAILED_NET_LANG_ID), "N");
            return;
        }
        var call = format._www;
        if (call == null || call.IsDisposed || !call.Correction())
        {
            call?.Dispose();
            _currentFormat = null;
            return;
        }
        call.createIndicator();
        WWWRequest.Request(format, callBack);
    }

    /// <summary>The end of a transfer, queued and parallel calls alike.</summary>
    public void callBack(WebFormat? format, bool delivered, string answer)
    {
        var call = format?._www;
        if (!_isActive)
        {
            if (format != null && ReferenceEquals(_currentFormat, format)) _currentFormat = null;
            // The session was stopped while this one was in flight: nothing applies it, but it goes.
            call?.Dispose();
            return;
        }
        if (format == null || call == null || call.IsDisposed)
        {
            OnError(Text(FAILED_NET_LANG_ID), "");
            return;
        }
        try
        {
            bool ok;
            try { ok = call.Result(delivered, answer); }
            catch (Exception e)
            {
                // A handler that breaks on its answer fails the call; the queue must still move on.
                Log.Error($"{call.GetType().Name}: handling the answer failed: {e}");
                ok = false;
            }
            var loader = call._loader;
            if (loader != null)
            {
                if (delivered && ok) loader.Ack(call);
                else loader.OnFailed();
            }
            if (!(delivered && ok) && (format._isCheckRecv || loader != null))
                OnError(Text(FAILED_NET_LANG_ID), delivered ? "C" : "N");
            else if (!call._async && ReferenceEquals(_currentFormat, format))
                _currentFormat = null;
        }
        finally
        {
            call.Dispose();
        }
    }

    // ---- state ---------------------------------------------------------------------------------

    public static new void Start() => SetState(true);

    public static void Stop() => SetState(false);

    public static void SetState(bool active)
    {
        for (var k = eType.normal; k < eType.size; k++)
        {
            var c = GetInstance(k);
            foreach (var f in c._requestQueue) f._www?.Dispose();
            c._requestQueue.Clear();
            // A current call still in its check is dropped here; one in transfer is disposed when
            // its transfer ends and finds the connector stopped.
            if (c._currentFormat != null && c._checking) c._currentFormat._www?.Dispose();
            c._isActive = active;
            c._currentFormat = null;
            c._checking = false;
        }
    }

    public void Clear()
    {
        _currentFormat?._www?.Dispose();
        _currentFormat = null;
        _checking = false;
    }

    public bool RemoveQueue(WWWData call)
    {
        foreach (var f in _requestQueue.ToArray())
        {
            if (!ReferenceEquals(f._www, call)) continue;
            call.Dispose();
            f._www = null;
            return true;
        }
        return false;
    }

    public bool RemoveQueue(Type callType)
    {
        var found = false;
        foreach (var f in _requestQueue.ToArray())
        {
            if (f._www == null || f._www.GetType() != callType) continue;
            f._www.Dispose();
            f._www = null;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// True when no transfer is in flight and at least one connector, looked at from normal to
    /// monitor, has an empty queue and no current call. One idle connector is enough: a mission
    /// upload waiting on its own connector does not hold back a scene change.
    /// </summary>
    public static bool GetClearState()
    {
        if (WWWRequest.InFlight > 0) return false;
        for (var k = eType.normal; k < eType.size; k++)
        {
            var c = GetInstance(k);
            if (c._requestQueue.Count == 0 && c._currentFormat == null) return true;
        }
        return false;
    }

    // ---- failure path and login ----------------------------------------------------------------

    public static void OnError(string message, string code)
    {
        Stop();
        // A failure text that takes the code ("... lost ({0}) ...") shows it in its own words; a box without a code says "-".
        var text = message.Contains("{0}", StringComparison.Ordinal)
            ? Game.Rules.Tables.TableSet.FormatText(message, string.IsNullOrEmpty(code) ? "-" : code)
            : string.IsNullOrEmpty(code) ? message : string.Format(CultureInfo.InvariantCulture, "{0}\n ErrorCode : {1}", message, code);
        var failure = new FailureBox(text);
        Instance._failureBoxes.Add(failure);
        ShowFailureBox(failure);
    }

    /// <summary>
    /// The failure boxes not yet answered. A box lives in the scene it was shown in: one raised
    /// while a scene change is under way dies with the old scene, and with every connector stopped
    /// the player would be left on a scene that never talks to the server again. So each one is
    /// shown again in every scene that loads until its button is pressed.
    /// </summary>
    private readonly List<FailureBox> _failureBoxes = new();

    /// <summary>A failure box waits for its button.</summary>
    public static bool IsFailureShown => Instance._failureBoxes.Count > 0;

    private sealed class FailureBox(string text)
    {
        public readonly string Text = text;
        public SceneObject? Box;
    }

    private static void ShowFailureBox(FailureBox failure)
    {
        failure.Box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, failure.Text, (b, _) =>
        {
            // Every failure leads to the same title: one answer answers them all.
            Instance._failureBoxes.Clear();
            SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.Fade);
            MsgBox.Instance.Close(b);
        });
        failure.Box.Add<MsgBoxIgnoreBackButton>();
    }

    private void ShowLostFailureBoxes(string scene)
    {
        foreach (var failure in _failureBoxes)
            if (failure.Box == null || failure.Box.IsDestroying) ShowFailureBox(failure);
    }

    protected override void OnDestroy()
    {
        if (Kind == eType.normal && _world != null) _world.Scenes.Loaded -= ShowLostFailureBoxes;
    }

    public void Login()
    {
        Start();
        Instance.Add<WWWGetSession>().Req();
    }

    public void Connect() => Instance.Add<WWWConnect>().Req();

    /// <summary>Forgets the session and the codec switches (a new run in tests).</summary>
    internal static void ResetSession()
    {
        _requestKey = "";
        _doCompress = false;
        _doEncrypt = true;
        _checkNet = null;
        _pingChecker = null;
        Array.Clear(_Instances);
        WWWRequest.ResetCount();
        CheckRequestSpanTime.CheckDicClear();
        WWWData._objWaiting = null;
        WWWData._shopWaitingObj = null;
        // A batch left waiting by a run that ended mid-load belongs to a world that no longer steps.
        LoadingScene._Loader = null;
    }
}
