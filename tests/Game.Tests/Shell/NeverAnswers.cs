namespace Game.Tests.Shell;

/// <summary>Network checks and calls that never end, so that a sent call stays on its connector.</summary>
internal sealed class NeverAnswers : NetTransport.IFactory
{
    private sealed class Pending : INetRequest
    {
        public bool IsDone => false;
        public float Progress => 0;
        public NetResult Result => NetResult.InProgress;
        public string Error => "";
        public byte[] Body => [];
    }

    public INetRequest Send(string url, byte[]? postBody, string? contentType, float timeoutSeconds) => new Pending();

    /// <summary>The calls waiting on a connector and the one it is sending.</summary>
    public static List<WWWData> CallsOn(WebConnector.eType kind)
    {
        var c = WebConnector.GetInstance(kind);
        return c._requestQueue.Select(f => f._www).Append(c._currentFormat?._www).OfType<WWWData>().ToList();
    }
}
