using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// A batch of server calls sent as one unit. This holds only what the connector reports to; the
/// batch loaders complete it.
/// </summary>
public class WWWLoader : Component
{
    public List<WWWData> _LoadDataList = new();
    public List<WWWData> _asyncLoadDataList = new();
    public int _reqCount;
    public int _ackCount;
    public int _asyncReqCount;
    public int _asyncAckCount;
    public bool _bFailed;

    protected override void Awake()
    {
        var list = WebConnector.Instance._WWWLoader;
        if (!list.Contains(this)) list.Add(this);
    }

    public virtual void Ack(WWWData call)
    {
        if (_LoadDataList.Contains(call)) _ackCount++;
        else if (_asyncLoadDataList.Contains(call)) _asyncAckCount++;
    }

    public virtual void OnFailed() => _bFailed = true;
}
