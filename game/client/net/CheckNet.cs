using System.Collections;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// The connectivity check before every queued call and every batch: pings the ping address and,
/// while it fails, asks the player to retry. Skipped while the background monitor reports a good
/// network.
/// </summary>
public sealed class CheckNet : Component
{
    public delegate void CallBack(bool result, CheckNetObj chain);
    public delegate void AvailableCallBack(bool result);

    /// <summary>
    /// Seconds a ping may take before it counts as failed. Without a limit a server that takes the
    /// connection but never answers would hold the check, and every call queued behind it, forever.
    /// </summary>
    public static float PingTimeOutSeconds = 7f;

    public string _pingAddress = "";
    public bool _bIndicator;
    public bool _bMsgBox;
    public List<CheckNetObj> _objList = new();
    public long requestStartTime;
    public long requestEndTime;
    public CheckNetObj? _retryObj;

    public void StartPing(bool indicator, bool msgBox, byte tries, AvailableCallBack? callback)
    {
        _bIndicator = indicator;
        _bMsgBox = msgBox;
        // The connector's address as it is now: the game's own server may have come back on another port.
        _pingAddress = WebConnector._pingURL ?? "";
        if (string.IsNullOrEmpty(_pingAddress))
        {
            callback?.Invoke(false);
            return;
        }
        var chain = Owner.Add<CheckNetObj>();
        var monitor = WebConnector._pingChecker;
        if (monitor != null && monitor.IsAlive && monitor.GetLevel() > 0)
        {
            chain.initPing(_pingAddress, tries, pingCallBack, callback);
            _objList.Add(chain);
            pingCallBack(true, chain);
            return;
        }
        if (_bIndicator) WWWData.createStaticIndicator();
        requestStartTime = Util.gettimeof64bit();
        chain.initPing(_pingAddress, tries, pingCallBack, callback);
        _objList.Add(chain);
        chain.StartPing();
    }

    public void pingCallBack(bool result, CheckNetObj chain)
    {
        if (_bIndicator) WWWData.removeStaticIndicator();
        if (chain == null || !_objList.Contains(chain)) return;
        requestEndTime = Util.gettimeof64bit();
        Log.Detail($"ping : {requestEndTime - requestStartTime}");
        if (result || chain._count >= chain._maxCount)
        {
            _objList.Remove(chain);
            var cb = chain._availableCallBack;
            Destroy(chain);
            cb?.Invoke(result);
            return;
        }
        if (_bMsgBox)
        {
            _retryObj = chain;
            var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WebConnector.Text(WebConnector.CHECK_NET_LANG_ID), OnRetryCallBack);
            box.Add<MsgBoxIgnoreBackButton>();
            return;
        }
        if (_bIndicator) WWWData.createStaticIndicator();
        chain.StartPing();
    }

    public void OnRetryCallBack(SceneObject box, SceneObject button)
    {
        if (_bIndicator) WWWData.createStaticIndicator();
        var chain = _retryObj;
        _retryObj = null;
        if (chain != null && chain.IsAlive) chain.OnRetry();
        MsgBox.Instance.Close(box);
    }

    public void init()
    {
        foreach (var c in _objList) Destroy(c);
        _objList.Clear();
    }

    public void CreateIndicator()
    {
        if (_bIndicator) WWWData.createStaticIndicator();
    }

    public void RemoveIndicator()
    {
        if (_bIndicator) WWWData.removeStaticIndicator();
    }
}

/// <summary>One connectivity check: a chain of pings up to its try limit.</summary>
public sealed class CheckNetObj : Component
{
    public CheckNet.CallBack? _pingCallBack;
    public CheckNet.AvailableCallBack? _availableCallBack;
    public byte _maxCount;
    public byte _count;
    public string _addr = "";

    public void initPing(string address, byte tries, CheckNet.CallBack ping, CheckNet.AvailableCallBack? available)
    {
        _addr = address;
        _maxCount = tries;
        _count = 0;
        _pingCallBack = ping;
        _availableCallBack = available;
    }

    public void StartPing()
    {
        var first = _count == 0;
        _count++;
        StartRoutine(Ping(first));
    }

    public bool IsRetry() => _count < _maxCount;

    public void OnRetry() => StartPing();

    public void ResultPing(bool result) => _pingCallBack?.Invoke(result, this);

    private IEnumerator Ping(bool first)
    {
        if (!first) yield return new WaitForSecondsRealtime(1f);
        var req = NetTransport.Get(_addr, CheckNet.PingTimeOutSeconds);
        yield return req;
        var ok = req.Result == NetResult.Success;
        if (ok) Log.Detail($"{Util.gettimestamp()} {_addr} ");
        else Log.Normal($"www Request Error - {req.Error}, {_addr}");
        ResultPing(ok);
    }
}

/// <summary>
/// The background ping monitor: pings on its own schedule and, while enough recent pings were
/// good, lets queued calls skip their connectivity check.
/// </summary>
public sealed class pingChecker : Component
{
    public bool _isActive;
    public Queue<bool> _resultQueue = new();
    public string _addr = "";
    public int _badCount;
    public int _queueCount;
    public int _activeSeconds;
    public int _gElapseSeconds;
    public int _bElapseSeconds;
    public DateTime _lastTime = DateTime.MinValue;

    /// <summary>
    /// Reads "active,address,activeSeconds,goodSeconds,badSeconds,queueCount,badCount". A setting
    /// that cannot be read leaves the monitor off and says why.
    /// </summary>
    public bool Configure(string setting)
    {
        var parts = setting.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < 7)
        {
            Log.Error($"PING_CHECKER needs 7 entries, has {parts.Length}: the ping monitor stays off");
            return false;
        }
        var n = new int[7];
        for (var i = 0; i < 7; i++)
        {
            if (i == 1) continue;
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
            {
                Log.Error($"PING_CHECKER entry {i + 1} '{parts[i]}' is not a number: the ping monitor stays off");
                return false;
            }
        }
        if (n[5] < 1)
        {
            Log.Error("PING_CHECKER holds a queue count below 1: the ping monitor stays off");
            return false;
        }
        init(n[0] != 0, parts[1], n[2], n[3], n[4], n[5], n[6]);
        return true;
    }

    public void init(bool active, string address, int activeSeconds, int goodSeconds, int badSeconds, int queueCount, int badCount)
    {
        _isActive = active;
        _addr = address;
        _activeSeconds = activeSeconds;
        _gElapseSeconds = goodSeconds;
        _bElapseSeconds = badSeconds;
        _queueCount = queueCount;
        _badCount = badCount;
    }

    public int GetLevel()
    {
        if (!_isActive || _resultQueue.Count < _queueCount) return 0;
        // Asked every frame: counted without an enumerator object.
        var bad = 0;
        foreach (var good in _resultQueue)
            if (!good) bad++;
        return bad < _badCount ? 1 : 0;
    }

    public int GetElapseSeconds() => GetLevel() == 1 ? _gElapseSeconds : _bElapseSeconds;

    public void ResultPing(bool result)
    {
        while (_queueCount > 0 && _resultQueue.Count >= _queueCount) _resultQueue.Dequeue();
        _resultQueue.Enqueue(result);
    }

    protected override void Update()
    {
        if (!_isActive || GetElapseSeconds() <= 0 || string.IsNullOrEmpty(_addr)) return;
        var now = Util.GetCurrentTime();
        if ((now - _lastTime).TotalSeconds <= GetElapseSeconds()) return;
        _lastTime = now;
        StartRoutine(Ping());
    }

    private IEnumerator Ping()
    {
        // The machine's clock: the ping takes real time, however fast the frames run.
        var start = Time.MachineSeconds;
        // A ping that takes _activeSeconds fails anyway; ending it then keeps stalled pings from piling up.
        var req = NetTransport.Get(_addr, _activeSeconds > 0 ? _activeSeconds : CheckNet.PingTimeOutSeconds);
        yield return req;
        var seconds = Time.MachineSeconds - start;
        bool ok;
        if (seconds >= _activeSeconds)
        {
            Log.Normal($"www Request TotalSeconds >= _activeSeconds - {seconds:0.###}, {_addr}");
            ok = false;
        }
        else
        {
            ok = req.Result == NetResult.Success;
            if (ok) Log.Detail($"{Util.gettimestamp()} {_addr} ");
            else Log.Normal($"www Request Error - {req.Error}, {_addr}");
        }
        ResultPing(ok);
    }
}

/// <summary>
/// Refuses a second send of the same call type within 400 ms. Measured on the engine's monotonic
/// clock, so a device clock set back cannot lock calls out.
/// </summary>
public static class CheckRequestSpanTime
{
    public sealed class CompareData
    {
        public double _enqueueTime;
        public Type? _classType;
    }

    public static readonly Dictionary<Type, CompareData> _dicCheck = new();
    public const int _validMilliSeconds = 400;

    private static readonly HashSet<string> Exempt = new(StringComparer.Ordinal)
    {
        "WWWGetItemMoneys", "WWWGetLastStorage", "WWWMissionProgress", "WWWTestAddChar", "WWWAchievementProgress",
        "WWWAddMonitHistory", "WWWGetEventBuff", "WWWGetEventList", "WWWGetConnectReward", "WWWGetNotice", "WWWClientSave",
    };

    public static bool IsCheck(Type type) => !Exempt.Contains(type.Name);

    public static bool Check(WebFormat? format)
    {
        if (format?._www == null || !format._isCheckRequestSpanTime) return true;
        var type = format._www.GetType();
        if (!IsCheck(type)) return true;
        var now = Time.Realtime;
        if (!_dicCheck.TryGetValue(type, out var entry))
        {
            entry = new CompareData();
            _dicCheck[type] = entry;
        }
        else if (entry._classType == type && (now - entry._enqueueTime) * 1000.0 < _validMilliSeconds - 1e-3)
        {
            return false;
        }
        entry._enqueueTime = now;
        entry._classType = type;
        return true;
    }

    public static void CheckDicClear() => _dicCheck.Clear();

    /// <summary>Forgets the last send of one call type: its next send is a new one, not a repeat.</summary>
    public static void Forget(Type type) => _dicCheck.Remove(type);
}
