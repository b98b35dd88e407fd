using System.Collections;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// A batch of server calls sent as one unit while the loading scene waits: first a list one after
/// the other, each waiting for the previous answer, then a second list all at once. When every
/// call was answered and the request engine is idle, the loader destroys its own object, which
/// tells the loading scene to go on. After a failure it stays: the failure box leads to the title.
/// </summary>
public class WWWLoader : Component
{
    /// <summary>Name of the routine that the connectivity check starts.</summary>
    public const string LoadRoutineName = nameof(Load);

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

    /// <summary>Fills the lists (in the loaders that have their own) and checks the network.</summary>
    public virtual void Init() => CheckNetState();

    /// <summary>
    /// The connectivity check without indicator, with the retry box and 255 tries; success starts
    /// the batch. When the player gives up, the batch ends on the network-failure box and the
    /// title instead of leaving the loading scene waiting for ever.
    /// </summary>
    public virtual void CheckNetState()
    {
        WebConnector.Instance.Check(available =>
        {
            if (!IsAlive) return;
            if (available)
            {
                StartRoutine(Load());
                return;
            }
            OnFailed();
            WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), "N");
        }, false, true, WebConnector.PingTries);
    }

    public virtual void ReleaseReq()
    {
        _reqCount = 0;
        _ackCount = 0;
        _asyncReqCount = 0;
        _asyncAckCount = 0;
        _LoadDataList.Clear();
    }

    public virtual void OnFailed() => _bFailed = true;

    public virtual void AddData() => _LoadDataList.Clear();

    public virtual void AddAsyncData() => _asyncLoadDataList.Clear();

    /// <summary>Runs just before the loader removes itself.</summary>
    public virtual void CompletedLoad() { }

    /// <summary>A successful call of this loader, reported by the connector.</summary>
    public virtual void Ack(WWWData call)
    {
        if (_LoadDataList.Contains(call)) _ackCount++;
        else if (_asyncLoadDataList.Contains(call)) _asyncAckCount++;
    }

    /// <summary>Adds a call of type T to this loader's object (a call lives on the object that sends it).</summary>
    protected T Make<T>() where T : WWWData, new() => Owner.Add<T>();

    /// <summary>One step of the batch; returns whether to keep waiting.</summary>
    public bool Req()
    {
        if (_ackCount == _LoadDataList.Count)
        {
            if (_asyncReqCount == 0)
            {
                ReleaseReq();
                if (_asyncLoadDataList.Count == 0) return false;
                _asyncReqCount = 1;
                // The parallel calls skip the queue and the connectivity check and go out at once.
                foreach (var call in _asyncLoadDataList.ToArray())
                {
                    call._async = true;
                    call._loader = this;
                    call.Req();
                }
                return true;
            }
            return _asyncLoadDataList.Any(c => c != null && c.IsAlive && !c.IsDisposed);
        }
        if (_ackCount != _reqCount) return true;
        var next = _LoadDataList[_reqCount];
        next._loader = this;
        next.Req();
        _reqCount++;
        return true;
    }

    private IEnumerator Load()
    {
        while (Req()) yield return WaitForEndOfFrame.Instance;
        while (!WebConnector.GetClearState()) yield return WaitForEndOfFrame.Instance;
        // After a failure the connector's box leads back to the title, which destroys this object.
        while (_bFailed) yield return WaitForEndOfFrame.Instance;
        CompletedLoad();
        var owner = Owner;
        if (ReferenceEquals(LoadingScene._Loader, owner)) LoadingScene._Loader = null;
        SceneObject.Destroy(owner);
    }
}
