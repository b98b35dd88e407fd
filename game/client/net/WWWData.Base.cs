using Engine.Core;
using Engine.UI;

namespace Game.Client.Net;

/// <summary>
/// One server call, attached to a connector's object for the life of the call: it builds and
/// sends its request, reads its answer, applies the result codes every call shares, runs the
/// caller's callback and gives back the buttons it locked. A call is a subclass named "WWW" plus
/// the call name; it overrides <see cref="Ack"/> and, where it has codes of its own, GetAckState.
/// </summary>
public class WWWData : WWWResult
{
    public delegate void AckCallBack(WWWData call);

    public static SceneObject? _objWaiting;
    public static SceneObject? _shopWaitingObj;

    public const string IndicatorFolder = "Common/Indicator/";
    public const string IndicatorName = "Prefab_Indicator";

    public string _path = "";
    public WebFormat? _webFormat;
    public AckCallBack? _callBack;
    public WWWLoader? _loader;
    public bool _async;
    public bool _isPost = true;
    public object? _reqParam;
    public object? _ackParam;
    public List<UIButton> _reqButton = new();
    public string _res = "";
    public bool _IsReq;

    private bool _disposed;

    protected override void Awake() => init();

    /// <summary>The path from the class name: WWWLevelUpTower goes to api/LevelUpTower/.</summary>
    public virtual void init() => _path = $"api/{GetType().Name.Replace("WWW", "")}/";

    public virtual bool Correction() => true;

    public virtual bool isIndicator() => WorldScene() != "Loading";

    public WebFormat? getFormat() => _webFormat;

    // ---- records -------------------------------------------------------------------------------

    public T GetReq<T>() where T : ReqParam, new()
    {
        T req;
        if (_reqParam is T t) req = t;
        else if (_reqParam is null) req = new T();
        else req = RecordJson.Deserialize<T>(RecordJson.Serialize(_reqParam));
        _reqParam = req;
        if (!_IsReq) req._User.SetData(ref req._User, Global.Instance._User);
        return req;
    }

    public T GetAck<T>() where T : AckParam, new()
    {
        T ack;
        if (!string.IsNullOrEmpty(_res))
        {
            var text = _res;
            _res = "";
            ack = RecordJson.Deserialize<T>(text);
            // Answers replace the account record; readers always take it afresh from the root.
            var g = Global.Instance;
            g._User.SetData(ref g._User, ack._User);
        }
        else if (_ackParam is T t) ack = t;
        else if (_ackParam is null) ack = new T();
        else ack = RecordJson.Deserialize<T>(RecordJson.Serialize(_ackParam));
        _ackParam = ack;
        return ack;
    }

    // ---- sending -------------------------------------------------------------------------------

    public void BtnLock(UIButton? button)
    {
        if (button != null) _reqButton.Add(button);
    }

    public void Req(UIButton? button)
    {
        BtnLock(button);
        Req();
    }

    public virtual void Req()
    {
        var record = _reqParam as ReqParam ?? GetReq<ReqParam>();
        _IsReq = true;
        _webFormat = WebConnector.CreateWebFormat(_path, record, 3, true);
        _webFormat._www = this;
        _webFormat._isCheckRecv = !_async;
        foreach (var b in _reqButton)
            if (b != null) b.IsEnabled = false;

        if (!CheckRequestSpanTime.Check(_webFormat))
        {
            // A repeat within the guard window is not sent; the call must not linger with its
            // buttons locked, and a batch that relied on it cannot complete.
            var loader = _loader;
            Dispose();
            if (loader != null)
            {
                loader.OnFailed();
                WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), "N");
            }
            return;
        }
        WebConnector.GetInstance(ConnectorKind()).Request(_webFormat);
    }

    /// <summary>The connector kind this call queues on.</summary>
    public virtual WebConnector.eType ConnectorKind() => WebConnector.eType.normal;

    // ---- answer --------------------------------------------------------------------------------

    /// <summary>Called by the connector when the transfer ended; returns whether the call succeeded.</summary>
    public bool Result(bool delivered, string text)
    {
        text ??= "";
        _res = text;
        PopupWait.Close();
        if (_ackParam != null) GetAck<AckParam>();
        if (!delivered || _webFormat == null) return false;
        if (text.Length == 0)
        {
            // A delivered answer that could not be unframed; the transfer already raised the box.
            _callBack?.Invoke(this);
            return false;
        }

        AckParam header;
        try { header = RecordJson.Deserialize<AckParam>(text); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"{GetType().Name}: the answer header cannot be read: {e.Message}");
            _callBack?.Invoke(this);
            return false;
        }

        // What the answer makes the missions count is reported on behalf of this call.
        using (MissionProgressManager.ReportingFor(GetType()))
        {
            if (GetAckState(header))
            {
                Ack();
                // A handler that finds the answer unusable (a product without its row) fails the call.
                if (_ackFailed) header._result = STATE.STATE_ERROR;
            }
        }
        _callBack?.Invoke(this);
        return header._result == STATE.STATE_SUCCESS;
    }

    /// <summary>An answer's items and currencies join the inventory, and the main scene's counters refresh.</summary>
    protected static void AddItems(List<Item>? items, List<ItemMoney>? moneys)
    {
        var inventory = Global.Instance._inventory;
        inventory.Add(items);
        inventory.Add(moneys);
        MainScene.InvokeUpdateInventory();
    }

    private bool _ackFailed;

    /// <summary>The handler fails the call: the answer's code becomes 0 and the failure path follows.</summary>
    protected void FailAck(AckParam ack)
    {
        ack._result = STATE.STATE_ERROR;
        _ackFailed = true;
    }

    /// <summary>Applies the answer; every call overrides it.</summary>
    public virtual object? Ack() => null;

    /// <summary>The result handling every call shares; returns whether the answer is applied.</summary>
    public virtual bool GetAckState(AckParam header)
    {
        switch (header._result)
        {
            case STATE.STATE_SUCCESS:
                return true;
            case STATE.STATE_CHANGE_SCENE:
                header._result = STATE.STATE_SUCCESS;
                SceneDirector.ChangeScene(string.IsNullOrEmpty(header._resultValue) ? "Title" : header._resultValue,
                    SceneDirector.LoadingType.Fade);
                return true;
            case STATE.STATE_IGNORE_ACK:
                header._result = STATE.STATE_SUCCESS;
                return true;
            case STATE.STATE_IGNORE_ACK_INSTANCE_MSG:
                header._result = STATE.STATE_SUCCESS;
                InstanceMsg.Instance.AddMsg(header._resultValue ?? "", InstanceMsg.Position.Top, 1f);
                return true;
            case STATE.STATE_IGNORE_ACK_MSG_BOX:
                header._result = STATE.STATE_SUCCESS;
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, header._resultValue ?? "");
                return true;
            case STATE.STATE_CHECK_BLOCK:
                header._result = STATE.STATE_SUCCESS;
                OnBlocked(header._blockInfo ?? new BlockInfo());
                return false;
            case STATE.STATE_EVENT_BUFF_NOT_SYNC:
                InstanceMsg.Instance.AddMsg(TableManager.String(46064), InstanceMsg.Position.Top, 1f);
                WebConnector.Instance.Add<WWWGetEventBuff>().Req();
                header._result = STATE.STATE_SUCCESS;
                return false;
            case STATE.STATE_REQUIRED_TIME_SYNC:
                header._result = STATE.STATE_SUCCESS;
                var text = WebConnector.Text(TimeSyncTextId);
                if (!MsgBox.Instance.IsShowing(text))
                {
                    var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text, MoveTitle);
                    box.Add<MsgBoxIgnoreBackButton>();
                }
                return false;
            default:
                Log.Error("response content error");
                return false;
        }
    }

    public const int TimeSyncTextId = 46019;

    private static void OnBlocked(BlockInfo block)
    {
        switch (block._type)
        {
            case BlockInfo.eType.SERVER_MAINTERNANCE:
                var popup = PopupManager.Instance.Show<PopupMaintenance>(PopupManager.PopupAnimation.Open);
                popup?.InitPopup(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    WebConnector.Text(WebConnector.MAINTERNANCE_LANG_ID), FormatDue(block._dueDate)), block._reason ?? "");
                break;
            case BlockInfo.eType.USER_BLOCK:
                WebConnector.OnError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    WebConnector.Text(WebConnector.BLOCKED_USER_LANG_ID), block._reason, FormatDue(block._dueDate)), "");
                break;
            case BlockInfo.eType.USER_KICK:
                WebConnector.OnError(WebConnector.Text(WebConnector.FAILED_NET_LANG_ID), "");
                break;
            case BlockInfo.eType.INVALID_CLIENT_FOCED_VERSION:
            case BlockInfo.eType.INVALID_XML_VERSION:
            case BlockInfo.eType.INVALID_CLIENT_MAJOR_VERSION:
            case BlockInfo.eType.INVALID_CLIENT_MIDDLE_VERSION:
            case BlockInfo.eType.INVALID_CLIENT_MINOR_VERSION:
                WebConnector.OnError(WebConnector.Text(WebConnector.CHECK_VERSION_LANG_ID), "");
                break;
            default:
                WebConnector.OnError("", "");
                break;
        }
    }

    /// <summary>The due date of a block in the player's standard time with its zone; the server's time while no table is loaded.</summary>
    private static string FormatDue(DateTime due)
    {
        var text = TableManager.Get<DesignStandardTime>()?.GetStandardTime(Option.GetLanguage(), due, true);
        return string.IsNullOrEmpty(text) ? due.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : text;
    }

    /// <summary>The time-sync box's button: forget the repeat guard and go back to the title.</summary>
    public static void MoveTitle(SceneObject box, SceneObject button)
    {
        CheckRequestSpanTime.CheckDicClear();
        SceneDirector.ForceChangeScene("Title", SceneDirector.LoadingType.Fade);
        MsgBox.Instance.Close(box);
    }

    // ---- end of the call -----------------------------------------------------------------------

    /// <summary>Gives back the locked buttons that still exist, removes the indicator and destroys the call.</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A button destroyed meanwhile compares equal to null and is skipped.
        foreach (var b in _reqButton)
            if (b != null) b.IsEnabled = true;
        removeIndicator();
        Destroy(this);
    }

    public bool IsDisposed => _disposed;

    // ---- waiting indicator ---------------------------------------------------------------------

    public void createIndicator()
    {
        if (_objWaiting == null && isIndicator()) _objWaiting = MakeIndicator();
    }

    public void removeIndicator()
    {
        if (_objWaiting != null && isIndicator())
        {
            SceneObject.Destroy(_objWaiting);
            _objWaiting = null;
        }
    }

    public static void createStaticIndicator()
    {
        if (_objWaiting == null && WorldScene() != "Loading") _objWaiting = MakeIndicator();
    }

    public static void removeStaticIndicator()
    {
        if (_objWaiting == null) return;
        SceneObject.Destroy(_objWaiting);
        _objWaiting = null;
    }

    public static void createShopIndicator()
    {
        if (_shopWaitingObj == null && WorldScene() != "Loading") _shopWaitingObj = MakeIndicator();
    }

    public static void removeShopIndicator()
    {
        if (_shopWaitingObj == null) return;
        SceneObject.Destroy(_shopWaitingObj);
        _shopWaitingObj = null;
    }

    /// <summary>The indicator under the scene's "Root", from its template; it blocks input while it is shown.</summary>
    private static SceneObject MakeIndicator()
    {
        var root = SceneRoot.Get();
        var obj = ResManager.GetObject_Inst(IndicatorFolder, IndicatorName, root);
        if (obj == null)
        {
            Log.Error($"the waiting indicator template {IndicatorFolder}{IndicatorName} is missing");
            return new SceneObject(IndicatorName, root);
        }
        obj.Name = IndicatorName;
        return obj;
    }

    private static string WorldScene() => World.HasCurrent ? World.Current.Scenes.ActiveName : "";
}
