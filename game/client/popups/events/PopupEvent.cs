using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Events;

/// <summary>
/// The window of the running events of one menu button: a tab per running event and per open
/// mission placed at that button, highest design order first, and under the tabs the page of the
/// selected tab. Closing it lets the main scene play its next start notice.
/// </summary>
public sealed class PopupEvent : MainNoticePopup
{
    public enum ButtonType { normal = 0, special = 1 }

    public const string PageFolder = "Prefab/Object/Event/";
    public const string MissionPage = "Prefab_Mission";
    public const string SpecialMissionPage = "Prefab_SpecialMission";

    /// <summary>One tab candidate: an event or a mission list, with the order that places it.</summary>
    public sealed class SortData
    {
        public EventList? _eventList;
        public MissionData? _missionData;
        public int Order;
    }

    public SceneObject? _tabTemplate;
    public UIGrid? _grid;
    public SceneObject? _bannerRoot;
    public readonly List<EventTab> _eventTabList = new();
    public EventTab? _selectTab;
    public Component? _eventView;
    /// <summary>The mission page shown.</summary>
    public MissionView? _missionView;
    public EventList.buttonType _buttonType = EventList.buttonType.size;

    /// <summary>The remaining-time labels of the last built window, which the pages fill.</summary>
    public static UILabel? _timeLabel;
    public static UILabel? _bannerTimeLabel;

    public int ViewUpdates { get; private set; }

    public void InitPopup(ButtonType type) => InitPopup((EventList.buttonType)type);

    public void InitPopup(EventList.buttonType buttonType)
    {
        _buttonType = buttonType;
        FindObjects();
        if (Owner.Find("NowTimeLabel") is { } now) UpdateCurrentTimeLabel.Add(now);
        Owner.Find("Name")?.SetActive(true);
        Owner.Find("SpecialMissionName")?.SetActive(false);
        Owner.Find("TabList")?.SetActive(true);

        ClearTabs();
        foreach (var c in Candidates(buttonType))
        {
            var copy = SceneObject.Clone(_tabTemplate!, _grid!.Owner, c._eventList != null ? "Event_" + c._eventList._eventIdx : "Mission_" + c._missionData!._missionId);
            copy.SetActive(true);
            var tab = copy.Add<EventTab>();
            _eventTabList.Add(tab);
            if (c._eventList != null) tab.Init(this, EventTab.Type.Event, c._eventList._eventIdx);
            else tab.Init(this, EventTab.Type.Mission, c._missionData!._missionId);
        }
        _grid?.Reposition();
        if (_eventTabList.Count == 0)
        {
            PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
            return;
        }
        _selectTab = _eventTabList[0];
        InitView();
        UpdateTabState();
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Event);
    }

    /// <summary>
    /// The tabs of a button: its running events, then the missions of the mission list whose design
    /// row stands at that button (completed ones only when replayable), highest order first.
    /// </summary>
    public static List<SortData> Candidates(EventList.buttonType buttonType)
    {
        var list = new List<SortData>();
        foreach (var e in Global.Instance._eventManager.GetEventList(buttonType))
            if (e.IsActive()) list.Add(new SortData { _eventList = e, Order = e._orderNumber });
        var rows = TableManager.Get<DesignMission>();
        var missions = MissionListManager.Instance;
        foreach (var m in missions.GetMissionList())
        {
            var row = rows?.GetData(m._missionId);
            if (row == null || row._location != (int)buttonType) continue;
            if (missions.CheckMissionCompleted(m._missionId) && !row._replay) continue;
            list.Add(new SortData { _missionData = m, Order = row._order });
        }
        // A stable sort: equal orders keep the list's order.
        return list.OrderByDescending(c => c.Order).ToList();
    }

    private void FindObjects()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        _tabTemplate = Owner.Find("Prefab_Tab");
        _tabTemplate?.SetActive(false);
        _grid = Owner.Find("TabList/Grid")?.Get<UIGrid>();
        _bannerRoot = Owner.Find("Position_Banner");
        _timeLabel = Owner.Find("TimeLabel")?.Get<UILabel>();
        _bannerTimeLabel = Owner.Find("BannerTimeLabel")?.Get<UILabel>();
    }

    private void ClearTabs()
    {
        if (_grid != null)
            foreach (var child in _grid.Owner.Children.ToList()) SceneObject.Destroy(child);
        _eventTabList.Clear();
        _selectTab = null;
    }

    /// <summary>The tabs in shown order.</summary>
    public IReadOnlyList<EventTab> Tabs => _eventTabList;

    /// <summary>Builds the page of the selected tab.</summary>
    public void InitView()
    {
        if (_selectTab == null || _bannerRoot == null) return;
        foreach (var child in _bannerRoot.Children.ToList()) SceneObject.Destroy(child);
        _eventView = null;
        _missionView = null;
        if (_selectTab._type == EventTab.Type.Mission)
        {
            var page = Page(MissionPage);
            _missionView = page.Add<MissionView>();
            _missionView.InitMissionView(_selectTab._id, _selectTab);
        }
        else if (_selectTab._type == EventTab.Type.Event)
        {
            var e = Global.Instance._eventManager.GetEvent(_selectTab._id);
            if (e == null)
            {
                EndEvent();
                return;
            }
            var (template, make) = PageOf(e._eventType);
            if (make != null)
            {
                var name = string.IsNullOrEmpty(e._prefabName) ? template : e._prefabName;
                if (Templates.Find(PageFolder, name) == null)
                    throw new InvalidOperationException($"event {e._eventIdx}: no page template '{PageFolder}{name}'");
                var page = Page(name);
                var view = make(page);
                _eventView = view;
                view.InitView(e._eventIdx, _selectTab);
            }
        }
        UpdateView();
    }

    /// <summary>A page under the page root; its own panels (a scrolling list) stand above the window's.</summary>
    private SceneObject Page(string template)
    {
        var page = Templates.Instantiate(PageFolder, template, _bannerRoot);
        var depth = Owner.Get<UIPanel>()?.Depth ?? 0;
        foreach (var panel in page.GetAllInChildren<UIPanel>(true)) panel.Depth += depth;
        return page;
    }

    /// <summary>The default template and the page component of an event kind; none for kinds without a page.</summary>
    public static (string template, Func<SceneObject, EventView>? make) PageOf(EventList.eventType kind) => kind switch
    {
        EventList.eventType.banner => ("Prefab_Banner", o => o.Add<EventViewBanner>()),
        EventList.eventType.login => ("Prefab_LoginEvent", o => o.Add<EventViewLogin>()),
        EventList.eventType.teamLevel => ("Prefab_LevelUpAchieve", o => o.Add<EventViewTeamLevel>()),
        EventList.eventType.access => ("Prefab_TimeEvent", o => o.Add<EventViewAccess>()),
        EventList.eventType.accessKeep => ("Prefab_OnTimeEvent", o => o.Add<EventViewAccess>()),
        EventList.eventType.randomBox => ("Prefab_RandomBoxEvent", o => o.Add<EventViewRandomBox>()),
        _ => ("", null),
    };

    public EventView? CurrentEventView() => _eventView as EventView;

    public void SelectTab(EventTab tab)
    {
        _selectTab = tab;
        InitView();
        UpdateTabState();
    }

    public void UpdateTabState()
    {
        foreach (var tab in _eventTabList)
        {
            tab.UpdateNew();
            tab.Owner.Find("On")?.SetActive(tab == _selectTab);
            tab.Owner.Find("Off")?.SetActive(tab != _selectTab);
        }
    }

    /// <summary>Shows the current page's state again (a reward or progress answer).</summary>
    public void UpdateView()
    {
        ViewUpdates++;
        if (_selectTab == null) return;
        var isEvent = _selectTab._type == EventTab.Type.Event;
        _timeLabel?.Owner.SetActive(isEvent);
        _bannerTimeLabel?.Owner.SetActive(isEvent);
        if (isEvent) CurrentEventView()?.UpdateView();
        else if (_selectTab._type == EventTab.Type.Mission) _missionView?.UpdateMissionProgress();
    }

    /// <summary>An event ended or vanished: the open window is rebuilt or closed a moment later.</summary>
    public static void EndEvent()
    {
        var open = PopupManager.Instance.GetPopupScript<PopupEvent>();
        if (open != null) open.InvokeEndEvent();
        else PopupManager.Instance.Close<PopupEvent>(PopupManager.PopupAnimation.Close);
    }

    public void InvokeEndEvent() => Invoke(nameof(FirstSelect), 0.1f);

    /// <summary>Rebuilds on the first tab whose content still exists, else closes.</summary>
    public void FirstSelect()
    {
        var alive = _eventTabList.Any(t => t._type switch
        {
            EventTab.Type.Event => Global.Instance._eventManager.GetEvent(t._id) != null,
            EventTab.Type.Mission => MissionListManager.Instance.GetMission(t._id) != null,
            _ => false,
        });
        if (alive) InitPopup(_buttonType);
        else PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    /// <summary>Turns the window into the special-mission window: no tabs, one special-mission page.</summary>
    public void InitViewSpecialMission()
    {
        _buttonType = EventList.buttonType.normal;
        FindObjects();
        Owner.Find("NowTimeLabel")?.SetActive(false);
        Owner.Find("TimeLabel")?.SetActive(false);
        ClearTabs();
        if (_bannerRoot != null)
            foreach (var child in _bannerRoot.Children.ToList()) SceneObject.Destroy(child);
        _eventView = null;
        _missionView = null;
        Owner.Find("Name")?.SetActive(false);
        Owner.Find("SpecialMissionName")?.SetActive(true);
        // No tabs here: the tab column stays empty, so it is not shown.
        Owner.Find("TabList")?.SetActive(false);
        if (_bannerRoot == null) return;
        var page = Page(SpecialMissionPage);
        var view = page.Add<EventSpecialMission>();
        _eventView = view;
        view.Init();
    }

    /// <summary>Refreshes the special-mission page (a premium pass was bought).</summary>
    public void UpdateSpecialMission() => (_eventView as EventSpecialMission)?.UpdateList();
}
