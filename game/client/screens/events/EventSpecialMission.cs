/*
 * Runs the special-mission page: it picks a pass, lists its reward steps, sends claims and starts
 * the purchase of the premium track. Init finds the scene parts and ends in SelectTab, which
 * paints price and times and leaves the rows to UpdateList; a claim's reply also returns to
 * UpdateList, so rows, marks and buttons are refreshed in one place. The selected pass is not
 * stored but looked up through _selectTab and _tabList each time. Claims and purchases are refused
 * while the shared lock of BuyComponent is held.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// The special-mission page: a tab per pass running now and, for the selected pass, a row per
/// step with the normal and the premium track side by side, claim-all, and the premium pass on
/// sale. Claims go to the server in one request per press; the pass is bought through the one
/// buy flow and granted by the purchase call.
/// </summary>
public sealed class EventSpecialMission : EventView
{
    public const string TabTemplate = "Prefab_TabItem";
    public const string RowTemplate = "Prefab_SpecialMission_Reward";
    public const int BuyQuestionText = 402004, NotOnSaleText = 402005, SaleRemainText = 55726, SaleEndText = 55727, EndRemainText = 55728;
    public const string ClaimableSprite = "button_yellow";
    public const string NoStoreRowText = "iap 데이터 없음";

    /// <summary>
    /// Keyed by tab number, counted from 1. The same number names the tab's object, and OnChangeTab
    /// reads it back from there.
    /// </summary>
    public readonly Dictionary<int, SceneObject> _tabList = new();
    public int _selectTab;
    /// <summary>
    /// The product that sells the selected pass, set by SelectTab. It is null when the shop table
    /// has none, and Buy then refuses.
    /// </summary>
    public DesignShop.Data? _designShop;
    public UIGrid? _grid;
    public UIScrollView? _scrollView;
    public SceneObject? _allGetBtn;
    public SceneObject? _buyInfo;
    /// <summary>
    /// The row SelectTab scrolls to, found by UpdateList; null when there is no row with an untaken
    /// normal reward.
    /// </summary>
    public SceneObject? _focusReward;

    /// <summary>The buy flow of the pass; its lock is the one lock of every purchase.</summary>
    public BuyComponent? _buy;

    /// <summary>A purchase runs: claims and further purchases wait.</summary>
    public static bool _isLock => BuyComponent._isLock;

    public static void Lock() => BuyComponent.Lock();

    public static void UnLock() => BuyComponent.UnLock();

    public void Init()
    {
        _grid = Owner.Find("List_Item/Grid")?.Get<UIGrid>();
        _scrollView = Owner.Find("List_Item")?.Get<UIScrollView>();
        _allGetBtn = Owner.Find("AllGet");
        if (_allGetBtn != null) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(_allGetBtn, AllGetBtn);
        InitTabList();
        _buyInfo = Owner.Find("BuyInfo");
        if (Owner.Find("Tab") is { } tabs) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(tabs, OnChangeTab);
        if (_buyInfo != null) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(_buyInfo, BuyPremium);
        // Comes last because SelectTab uses the grid, the offer block and the tabs prepared above.
        // With no pass running there is no tab 1, and SelectTab stops after storing the number.
        SelectTab(1);
    }

    /// <summary>The passes open now, a stepped one as its running step, leaving out those done on both tracks.</summary>
    public static List<DesignSpecialMission.Data> RunningMissions()
    {
        var result = new List<DesignSpecialMission.Data>();
        var table = TableManager.Get<DesignSpecialMission>();
        if (table == null) return result;
        var global = Global.Instance;
        foreach (var first in table.GetMissionList(Util.GetCurrentTime()))
        {
            var row = first;
            // The listed row is swapped for the running step of its group when one is found, and
            // stays otherwise. The completion test then looks at the swapped row, so the running
            // step decides whether the pass gets a tab.
            if (row._stepGroup > 0 && global.GetLastSpecialMissionGroup(row._id, out var current) && current != null) row = current;
            if (!global.IsSpecialMissionComplete(row._id)) result.Add(row);
        }
        return result;
    }

    public void InitTabList()
    {
        var template = Owner.Find(TabTemplate);
        template?.SetActive(false);
        var grid = Owner.Find("Tab");
        // Emptied before the guard, so a page without a grid or template does not keep tabs from
        // an earlier call.
        _tabList.Clear();
        if (grid == null || template == null) return;
        Util.RemoveChild(grid);
        foreach (var row in RunningMissions())
        {
            // The count before adding gives 1, 2, 3 in list order, without gaps.
            var n = _tabList.Count + 1;
            var tab = SceneObject.Clone(template, grid, n.ToString(CultureInfo.InvariantCulture));
            tab.SetActive(true);
            tab.Add<SpecialMissionItem>().Init(row);
            _tabList[n] = tab;
        }
        grid.Get<UIGrid>()?.Reposition();
    }

    /// <summary>
    /// Null when the selected number has no tab, which makes SelectedMission null too; callers use
    /// that as their sign to do nothing.
    /// </summary>
    public SpecialMissionItem? SelectedItem => _tabList.TryGetValue(_selectTab, out var tab) ? tab.Get<SpecialMissionItem>() : null;

    public DesignSpecialMission.Data? SelectedMission => SelectedItem?._designSpecialMission;

    public void SelectTab(int n)
    {
        _selectTab = n;
        // Every tab goes off before the chosen one goes on, so a single tab is lit. A number
        // without a tab therefore leaves them all off.
        foreach (var tab in _tabList.Values) tab.Get<SpecialMissionItem>()?.TabOff();
        if (_tabList.Count == 0) return;
        if (SelectedItem is not { } item || item._designSpecialMission is not { } mission) return;
        item.TabOn();
        Global.Instance.DoneNewSpecialMission(mission._id);

        _designShop = TableManager.Get<DesignShop>()?.GetDataForSpecialMission(mission._id);
        // The price takes two lookups: pass to shop product, then product to store row. If either
        // finds nothing, the label shows NoStoreRowText.
        var store = _designShop == null ? null : TableManager.Get<DesignShopIAP>()?.GetData(_designShop._androidProductId);
        if (_buyInfo?.Find("BuyBtn/CostLabel")?.Get<UILabel>() is { } cost)
        {
            cost.Font = ResManager.GetUIFont();
            cost.FontSize = 22;
            cost.SetPlainText(store?.GetCurrencyString() ?? NoStoreRowText);
        }
        if (_buyInfo?.Find("RemainTime") is { } saleTime)
        {
            // The sale and the pass have separate end dates, hence two labels. This one shows only
            // while the pass can be bought; the one below counts to the end of the pass itself.
            saleTime.SetActive(mission.IsSellTime());
            if (mission.IsSellTime())
            {
                var label = UpdateTimeLabel.Add(saleTime, mission._sellEndDate, UpdateTimeLabel.eType.Remain);
                label.ChangeOptionLanguageId(SaleRemainText);
                label.ChangeEndLanguageId(SaleEndText);
                label.UpdateTime();
            }
        }
        if (Owner.Find("RemainTime") is { } endTime)
        {
            var label = UpdateTimeLabel.Add(endTime, mission._endDate, UpdateTimeLabel.eType.Remain);
            label.ChangeOptionLanguageId(EndRemainText);
            label.UpdateTime();
        }
        Owner.Find("Label_Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(mission._buttonName));

        // The old rows must go first, since UpdateList builds new ones only when it finds none
        // standing. Without this the new tab would keep the previous pass's rows.
        if (_grid != null) Util.RemoveChild(_grid.Owner);
        UpdateList();
        // Has to follow UpdateList, which sets _focusReward for the rows just built.
        if (_focusReward != null) Util.MoveScrollView(_scrollView, _focusReward, false, true);
        else _scrollView?.ResetPosition();
    }

    /// <summary>The rows of the selected pass (made once per tab), the tabs' marks, claim-all's look and the pass offer.</summary>
    public void UpdateList()
    {
        // Reset before the early return, so that SelectTab cannot scroll to a row of the tab shown
        // before.
        _focusReward = null;
        if (SelectedMission is not { } mission || _grid == null) return;
        var steps = mission._rewardList ?? [];
        // Destroyed rows linger until the frame ends: count only the rows still standing.
        var rows = Rows();
        // After a claim the rows still stand and are only updated in place; they are built here
        // after a change of tab.
        if (rows.Count == 0)
        {
            for (var i = 0; i < steps.Count; i++)
            {
                var obj = Templates.Instantiate(RowFolder, RowTemplate, _grid.Owner, i.ToString(CultureInfo.InvariantCulture));
                obj.Add<SpecialMissionRewardItem>().Init(mission, steps[i], Message);
            }
            _grid.Reposition();
            rows = Rows();
        }
        foreach (var tab in _tabList.Values) tab.Get<SpecialMissionItem>()?.CheckNew();
        foreach (var row in rows)
        {
            row.UpdateItem();
            // The first row with an untaken normal reward wins, reached or not, and the premium
            // track does not count. With steps 1 and 2 taken and step 3 open, the focus is row 3.
            if (_focusReward == null && !row.IsTaken(false)) _focusReward = row.Owner;
        }
        if (_allGetBtn?.Get<UIButton>() is { } allGet)
        {
            // This changes the look only. The button can still be pressed, and AllGetBtn works out
            // for itself whether there is anything to claim.
            allGet.NormalSprite = IsCompleteCriteria() ? ClaimableSprite : Util.DisabledButtonSprite;
            // The visible sprite is set as well, except while the button is held, so the pressed
            // look is not overwritten.
            if (allGet.Target is UISprite sprite && !allGet.IsPressed) sprite.SpriteName = allGet.NormalSprite;
        }
        _buyInfo?.SetActive(!Global.Instance.IsSpecialMissionPremium(mission._id));
    }

    /// <summary>
    /// Children without the row component yield null, and OfType drops them.
    /// </summary>
    public List<SpecialMissionRewardItem> Rows() =>
        _grid == null ? [] : _grid.Owner.Children.Where(c => !c.IsDestroying).Select(c => c.Get<SpecialMissionRewardItem>()).OfType<SpecialMissionRewardItem>().ToList();

    /// <summary>What claim-all would send now: reached steps untaken on the normal track, and on the premium one with the pass.</summary>
    public (List<int> normal, List<int> premium) Claimable()
    {
        var normal = new List<int>();
        var premium = new List<int>();
        if (SelectedMission is not { } mission) return (normal, premium);
        var owned = Global.Instance.IsSpecialMissionPremium(mission._id);
        var global = Global.Instance;
        // With steps 10, 20 and 30, the first two reached and 10 taken on the normal track, normal
        // becomes [20]. If the pass is owned and nothing was taken on its track, premium becomes
        // [10, 20]; without the pass it stays empty.
        foreach (var step in mission._rewardList ?? [])
        {
            if (!mission.CheckCriteria(step._criteriaValue, mission._criteriaCondition)) continue;
            if (global.GetSpecialMissionRewardData(mission._id, step._criteriaValue, false) == null) normal.Add(step._criteriaValue);
            if (owned && global.GetSpecialMissionRewardData(mission._id, step._criteriaValue, true) == null) premium.Add(step._criteriaValue);
        }
        return (normal, premium);
    }

    public bool IsCompleteCriteria()
    {
        var (normal, premium) = Claimable();
        return normal.Count > 0 || premium.Count > 0;
    }

    // ---- presses -------------------------------------------------------------------------------

    /// <summary>Only an unselected tab's "Off" face switches; the tab is named by its number.</summary>
    public void OnChangeTab(SceneObject button)
    {
        if (button.Name != "Off" || button.Parent == null) return;
        // The number must belong to a tab, because SelectTab would otherwise switch them all off.
        if (int.TryParse(button.Parent.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && _tabList.ContainsKey(n)) SelectTab(n);
    }

    public void AllGetBtn(SceneObject button)
    {
        if (_isLock || _tabList.Count == 0 || SelectedMission is not { } mission) return;
        // Worked out again at the press, as the button's look dates from the last UpdateList. Two
        // empty lists send no request.
        var (normal, premium) = Claimable();
        if (normal.Count == 0 && premium.Count == 0) return;
        Claim(mission._id, normal, premium, button);
    }

    /// <summary>A card of a row: its track ("Normal" or "Special") is the card's grandparent.</summary>
    public void Message(SceneObject button)
    {
        if (_isLock || SelectedMission is not { } mission) return;
        var track = button.Parent?.Parent;
        if (track == null || track.Name is not ("Normal" or "Special")) return;
        // The track's parent is the row, and its _rewardData tells which step the pressed card
        // belongs to.
        if (track.Parent?.Get<SpecialMissionRewardItem>() is not { _rewardData: { } step } row) return;
        if (track.Name == "Normal")
        {
            if (row.IsTaken(false) || !row.IsMet()) return;
            Claim(mission._id, [step._criteriaValue], [], button);
            return;
        }
        // Without the pass a premium card claims nothing: it asks whether to buy when the row
        // reports IsActivePremium, and otherwise ignores the press.
        if (!Global.Instance.IsSpecialMissionPremium(mission._id))
        {
            if (row.IsActivePremium()) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, BuyQuestionText, IsBuyPremium);
            return;
        }
        if (row.IsTaken(true) || !row.IsMet()) return;
        Claim(mission._id, [], [step._criteriaValue], button);
    }

    /// <summary>
    /// Sends one request for both tracks, where an empty list asks for nothing on that track. Steps
    /// are named by their criteria value, not by their row index. The callback is set before Req,
    /// so that the reply finds its way to UpdateList.
    /// </summary>
    private void Claim(int missionId, List<int> normal, List<int> premium, SceneObject? button)
    {
        var call = WebConnector.Instance.Add<WWWSpecialMissionReward>();
        var req = call.GetReq<SpecialMissionRewardReq>();
        req._specialMissionId = missionId;
        req._criteriaValueNormalList = normal;
        req._criteriaValuePremiumList = premium;
        call._callBack = OnCallback;
        call.BtnLock(button?.Get<UIButton>());
        call.Req();
    }

    /// <summary>
    /// The reply itself is not read here; the rows and buttons are redrawn from the current state.
    /// </summary>
    public void OnCallback(WWWData call) => UpdateList();

    // ---- the pass ------------------------------------------------------------------------------

    public void BuyPremium(SceneObject button)
    {
        // An owned pass is not sold again, even if the offer block is still on screen.
        if (SelectedMission is not { } mission || Global.Instance.IsSpecialMissionPremium(mission._id)) return;
        BuyIfOnSale();
    }

    public void IsBuyPremium(SceneObject box, SceneObject button)
    {
        // Only the button named "Yes" leads to a purchase; the box closes on either answer.
        if (button.Name == "Yes") BuyIfOnSale();
        MsgBox.Instance.Close(box);
    }

    private void BuyIfOnSale()
    {
        // No selected tab gives null, which is not true, so that case ends in the message as well.
        if (SelectedItem?.IsBuy() == true) Buy(1);
        else InstanceMsg.Instance.AddMsg(NotOnSaleText, InstanceMsg.Position.Top, 1f);
    }

    /// <summary>Starts the store purchase of the pass; false while a purchase runs, without a pass product or for one not sold by the store.</summary>
    public bool Buy(int count)
    {
        if (_isLock || _designShop == null || _designShop.GetBuyType() != DesignShop.Data.BuyType.IAP) return false;
        // One buy component is kept for the page, but Init runs before each purchase because a
        // change of tab may have replaced _designShop.
        _buy ??= Owner.GetOrAdd<BuyComponent>();
        _buy.Init(_designShop);
        return _buy.Buy(count);
    }
}
