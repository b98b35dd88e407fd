namespace Game.Client.Net;

/// <summary>One server call on its way: where it goes, what it carries and how often it may be sent.</summary>
public sealed class WebFormat
{
    public string _URL = "";
    public ReqParam? _reqParam;

    /// <summary>A failure of this call raises the network failure box (queued calls, not parallel batch calls).</summary>
    public bool _isCheckRecv;

    public sbyte _tryCount;
    public sbyte _tryMaxCount;
    public WWWData? _www;

    /// <summary>Subject to the 400 ms repeat guard.</summary>
    public bool _isCheckRequestSpanTime = true;
}
