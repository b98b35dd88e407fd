/*
 * Shows a storage's entries in pages of five rows and has them received together on request.
 * SetStorage starts a fresh view: it picks the storage, returns to page one, swaps the visible
 * grid and ends in UpdateUI, which corrects the page number, refreshes the labels and lets
 * UpdateList rebuild the rows. Rows are given UpdateUI as their callback, so a receive answer
 * redraws the page. Receive-all goes from SendAllRecv to WWWRecvStorageAllResult, which requests
 * the storage again, and WWWGetStorageResult leads back into SetStorage.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using UseFunction = Game.Rules.Tables.DesignItem.Data.UseFunctionType;

namespace Game.Client.Popups.Events;

/// <summary>
/// The mailbox: five entries to a page, each taken through its own row, or every eligible entry
/// at once. Hero summons, skins and name tickets are taken one at a time from their rows.
/// </summary>
public sealed class PopupMail : PopupBase
{
    public const string PopupName = "Mail";
    public const int _ViewCount = 5;
    public const int NothingToTakeTextId = 46099;

    /// <summary>Told after a row's receive answer, whatever its result: the mailbox reloads.</summary>
    public delegate void RecvCallBack();

    public StorageInven? _curStorage;
    public Storage.eType _curType = Storage.eType.NormalStorage;
    public SceneObject? _curGrid;
    public int _curPage = 1;

    /// <summary>The rows of the page shown.</summary>
    public List<MailSet> Rows { get; } = new();

    private SceneObject? _body;

    public void InitPopup()
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        SetStorage(Storage.eType.NormalStorage);
    }

    public void SetStorage(Storage.eType t)
    {
        // Builds the layout if InitPopup has not done so, which lets this method be called first.
        _body ??= PopupLayout.Build(this, PopupName, Message);
        _curPage = 1;
        _curType = t;
        _curStorage = StorageManager.Instance.GetStorage(t);
        StorageManager.Instance.SetReadIndex(t);
        var grid = _body.Find("GridRoot/" + t);
        // The old grid is hidden only when it is a different one. On a reload of the same storage
        // the grid stays active.
        if (_curGrid != null && !ReferenceEquals(_curGrid, grid)) _curGrid.SetActive(false);
        _curGrid = grid;
        _curGrid?.SetActive(true);
        UpdateUI();
    }

    private int Count => _curStorage?.GetCount() ?? 0;

    /// <summary>
    /// Rounds up, and an empty storage still has one page: 0 entries give 1, 5 give 1, 6 give 2, 11
    /// give 3.
    /// </summary>
    public int GetLastPage() => Math.Max(1, (Count + _ViewCount - 1) / _ViewCount);

    public void PrevPage()
    {
        _curPage = Math.Max(_curPage - 1, 1);
        UpdateUI();
    }

    public void NextPage()
    {
        _curPage = Math.Min(_curPage + 1, GetLastPage());
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (_body == null) return;
        // Entries were taken from the last page: step back until the page holds some.
        if (_curPage > GetLastPage())
        {
            // PrevPage calls UpdateUI again, so the page falls one at a time until it fits: page 3
            // with 10 entries left becomes page 2. The last page is never below 1, so this ends,
            // and the return keeps the outer call from drawing twice.
            PrevPage();
            return;
        }
        var empty = Count == 0;
        _body.Find("NoMail")?.SetActive(empty);
        _body.Find("Page/Label")?.Get<UILabel>()?.SetPlainText(
            string.Format(CultureInfo.InvariantCulture, "{0} / {1}", _curPage, GetLastPage()));
        UpdateList();
        _body.Find("AllGet/On")?.SetActive(!empty);
        _body.Find("AllGet/Off")?.SetActive(empty);
        MainScene.InvokeUpdateNew();
    }

    public void UpdateList()
    {
        Rows.Clear();
        if (_curGrid == null) return;
        foreach (var child in _curGrid.Children.ToList())
        {
            // Hidden at once so the grid lays out only the new rows; the old ones go at the frame's end.
            child.SetActive(false);
            child.Name = "Removed";
            SceneObject.Destroy(child);
        }
        _body?.Find("GridRoot/BG")?.SetActive(Count > 0);
        if (Count == 0 || _curStorage == null) return;
        var list = _curStorage.GetList();
        var start = (_curPage - 1) * _ViewCount;
        // The last page may be short: with 12 entries page 3 starts at 10, and min(5, 2) stops the
        // loop after indices 10 and 11.
        for (var i = start; i < start + Math.Min(_ViewCount, Count - start); i++)
        {
            var row = Templates.Instantiate("Prefab/Object/", "Prefab_MailSet", _curGrid).Add<MailSet>();
            row.init(list[i], UpdateUI);
            Rows.Add(row);
        }
        _curGrid.Get<UIGrid>()?.Reposition();
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupMail>(PopupManager.PopupAnimation.Close);
                break;
            case "AllGet":
                SendAllRecv(button);
                break;
            case "Left":
                PrevPage();
                break;
            case "Right":
                NextPage();
                break;
        }
    }

    /// <summary>The entries receive-all takes: those whose item has a row and is no hero summon, skin or name ticket.</summary>
    public static List<Storage> Eligible(IEnumerable<Storage> entries, DesignItem? items) =>
        entries.Where(e => items?.FindData(e._itemId) is { } row
                           && row._useFunctionType is not (UseFunction.Character_Summon or UseFunction.Skin or UseFunction.Name_Change))
            .ToList();

    public void SendAllRecv(SceneObject? button)
    {
        if (Count == 0) return;
        // Takes from the whole storage, not just the page shown. Without an item table nothing is
        // eligible, and the message below appears instead of a request.
        var kept = Eligible(StorageManager.Instance.GetStorage(_curType).GetList(), TableManager.Get<DesignItem>());
        if (kept.Count == 0)
        {
            InstanceMsg.Instance.AddMsg(NothingToTakeTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        var call = WebConnector.Instance.Add<WWWRecvStorage>();
        call.GetReq<RecvStorageReq>()._listData = kept;
        call._callBack = WWWRecvStorageAllResult;
        call.BtnLock(button?.Get<UIButton>());
        call.Req(_curType);
    }

    public void WWWRecvStorageAllResult(WWWData call)
    {
        _curPage = 1;
        if (call._ackParam is not RecvStorageAck ack || ack._result != WWWData.STATE.STATE_SUCCESS) return;
        var modes = ItemReward.GetListType(ItemReward.eRewardListType.sum, ItemReward.eRewardListType.sum);
        var lines = ItemReward.GetList(ack._rewardList, modes);
        PopupManager.Instance.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(lines, null);
        MissionProgressManager.Instance.AddMissionProgress(TYPE.Get_Mail_Count, lines.Count);
        var reload = WebConnector.Instance.Add<WWWGetStorage>();
        // The rewards are already on display while the storage is fetched again. The reload asks
        // for the normal storage whichever was shown, so the view ends there on page one.
        reload._callBack = WWWGetStorageResult;
        reload.Req(Storage.eType.NormalStorage);
    }

    /// <summary>
    /// The storage type comes from the request that was sent, so the view follows what was asked
    /// for.
    /// </summary>
    public void WWWGetStorageResult(WWWData call) => SetStorage(call.GetReq<GetStorageReq>()._type);

    public override void PopupCloseCall() { }
}
