using System.Collections;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// Carries one server call over HTTP: frames the request, sends it, unframes the answer, sends
/// again after a transport failure while tries are left, then hands the outcome to the connector.
/// Lives on the normal connector's object while the transfer is in flight.
/// </summary>
public sealed class WWWRequest : Component
{
    public delegate void callBack(WebFormat? format, bool success, string answer);

    /// <summary>Seconds a server call may take before it counts as timed out.</summary>
    public static float TimeOutSeconds = 7f;

    public WebFormat? _data;
    public callBack? _callBack;

    private bool _counted;

    /// <summary>Transfers started and not yet ended, checks included.</summary>
    public static int InFlight { get; private set; }

    private void Count()
    {
        if (_counted) return;
        _counted = true;
        InFlight++;
    }

    private void Uncount()
    {
        if (!_counted) return;
        _counted = false;
        InFlight--;
    }

    protected override void OnDestroy() => Uncount();

    internal static void ResetCount() => InFlight = 0;

    public static WWWRequest Request(WebFormat format, callBack callback)
    {
        var r = WebConnector.Instance.Owner.Add<WWWRequest>();
        r._data = format;
        r._callBack = callback;
        r.Count();
        r.Request();
        return r;
    }

    /// <summary>A plain GET of a URL only to learn whether the network works; no retries, no log.</summary>
    public static WWWRequest Check(string url, callBack callback)
    {
        var r = WebConnector.Instance.Owner.Add<WWWRequest>();
        r._data = new WebFormat { _URL = url };
        r._callBack = callback;
        r.Count();
        r.StartRoutine(r.CheckRoutine());
        return r;
    }

    /// <summary>The send step; retries run it again on the same component.</summary>
    public void Request()
    {
        if (_data == null) return;
        _data._tryCount++;
        StartRoutine(WWW());
    }

    private IEnumerator CheckRoutine()
    {
        // Bounded like a call: a server that takes the connection and never answers still ends the check.
        var req = NetTransport.Get(_data!._URL, TimeOutSeconds);
        yield return req;
        Uncount();
        try { _callBack?.Invoke(null, req.Result == NetResult.Success, ""); }
        finally { Destroy(this); }
    }

    private IEnumerator WWW()
    {
        var format = _data!;
        var simulator = WebConnector._netSimulator;
        var monitored = simulator != null && simulator.IsAlive && format._www != null && format._www is not WWWAddMonitHistory;
        var start = Util.gettimeof64bit();
        var delay = monitored ? simulator!.GetDelayValue() : 0;
        if (delay > 0) yield return new WaitForSecondsRealtime(delay / 1000f);
        var watch = Stopwatch.StartNew();
        var isPost = format._www == null || format._www._isPost;
        INetRequest req;
        if (isPost)
        {
            string input;
            byte[] frame;
            try
            {
                input = RecordJson.Serialize(format._reqParam ?? new ReqParam());
                if (Log.IsDetail) Log.Detail($"{Util.gettimestamp()} {format._URL} Input: {Log.HideSecrets(input)}");
                var envelope = new JsonObject { ["inputParam"] = input };
                if (!string.IsNullOrEmpty(WebConnector._requestKey)) envelope["requestKey"] = WebConnector._requestKey;
                var seg = palmora.MessageHelper.MakeMessage(envelope.ToJsonString(), WebConnector._doCompress, WebConnector._doEncrypt);
                frame = seg.ToArray();
            }
            catch (Exception e)
            {
                // A request that cannot be framed cannot be sent at all; it fails like a broken answer.
                Log.Error($"building the request of {format._URL} failed: {e.Message}");
                Finish(format, false, "");
                yield break;
            }
            req = NetTransport.Post(format._URL, frame, "application/octet-stream", TimeOutSeconds);
        }
        else
        {
            req = NetTransport.Get(format._URL, TimeOutSeconds);
        }

        yield return req;
        var elapsed = watch.ElapsedMilliseconds;
        var transportError = req.Result != NetResult.Success;
        var delivered = false;
        var answer = "";
        if (!transportError)
        {
            delivered = true;
            try
            {
                var message = palmora.MessageHelper.GetMessage(req.Body, WebConnector._doEncrypt);
                WebConnector._doCompress = message.enableCompression;
                answer = message.data.ToJsonString();
            }
            catch (Exception e)
            {
                Log.Error($"reading the answer of {format._URL} failed: {e.Message}");
                answer = "";
                WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), "");
            }
            if (Log.IsDetail)
            {
                Log.Detail($"{Util.gettimestamp()} {format._URL} Output: {Log.HideSecrets(answer)}");
                Log.Detail($"ReqTime : {elapsed}");
            }
        }
        else
        {
            Log.Normal($"www Request Error - {req.Error}, {format._URL}");
        }
        yield return WaitForEndOfFrame.Instance;
        if (monitored) Monitor(simulator!, format, delay, start, delivered ? answer : "");

        if (transportError)
        {
            Log.Warning(req.Error);
            if (format._tryCount < format._tryMaxCount)
            {
                AnalyticsIntegration.Instance.LogTimeOut(format._reqParam?.GetType().Name ?? nameof(ReqParam), format._tryCount);
                Request();
                yield break;
            }
        }
        Finish(format, delivered && !transportError, answer);
    }

    /// <summary>Tells the simulator the call's time and sends the timing report; a report that fails is only logged.</summary>
    private static void Monitor(NetSimulator simulator, WebFormat format, long delay, long start, string answer)
    {
        try
        {
            var name = format._www!.GetType().Name;
            var end = Util.gettimeof64bit();
            simulator.SetElapseValue(name, end - start);
            var serverValues = answer.Length > 0 ? RecordJson.Deserialize<AckParam>(answer)._WWWAddMonitHistoryValue : [];
            var report = WebConnector.Instance.Add<WWWAddMonitHistory>();
            var req = report.GetReq<AddMonitHistoryReq>();
            req._className = name;
            req._clientDelayMS = delay;
            req._clientValue = [start, end];
            req._serverValue = serverValues ?? [];
            report.Req();
        }
        catch (Exception e)
        {
            Log.Warning($"the timing report failed: {e.Message}");
        }
    }

    private void Finish(WebFormat format, bool success, string answer)
    {
        Uncount();
        try { _callBack?.Invoke(format, success, answer); }
        finally { Destroy(this); }
    }
}
