using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Popups.Events;

/// <summary>
/// The achievements in three category tabs: claimable ones first, then those in progress, then the
/// complete ones; a chain shows only its current step. Receive-all claims every claimable
/// achievement of the tab at once; the server judges each.
/// </summary>
public sealed class PopupAchievement : PopupBase
{
    public enum TabType { ACCOUNT = 1, CHARACTER = 2, BATTLE = 3 }

    public const string RowFolder = "Prefab/Object/";
    public const string RowTemplate = "Prefab_Achievement";

    public Template? _rowTemplate;
    public SceneObject? _allGetBtn;
    public UIScrollView? _scrollView;
    public readonly List<AchievementProgressData> _achievementProgressList = new();
    public TabType _selectTab = TabType.ACCOUNT;
    public readonly Dictionary<TabType, SceneObject> _tabList = new();

    public void InitPopup()
    {
        _rowTemplate = ResManager.GetObject(RowFolder, RowTemplate);
        _allGetBtn = Owner.Find("AllGet");
        if (_allGetBtn != null) SceneDirector.BuildButtonMessage(_allGetBtn, AllGetBtn);
        var list = Owner.Find("ItemList");
        _scrollView = list?.Get<UIScrollView>() ?? list?.GetInChildren<UIScrollView>(true);
        InitTabList();
        UpdateViewList();
        if (Owner.Find("Tab") is { } tabs) SceneDirector.BuildButtonMessage(tabs, OnChangeTab);
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Achievement);
    }

    public void InitTabList()
    {
        _tabList.Clear();
        foreach (var type in new[] { TabType.ACCOUNT, TabType.CHARACTER, TabType.BATTLE })
            if (Owner.Find("Tab/" + ((int)type).ToString(CultureInfo.InvariantCulture)) is { } tab) _tabList[type] = tab;
    }

    /// <summary>Shows the model again: the tabs' marks, the selected tab's rows and the receive-all look.</summary>
    public void UpdateViewList()
    {
        CheckCategoryNew();
        SelectTab(_selectTab);
        UpdateAllGet();
    }

    private void UpdateAllGet()
    {
        var on = MissionListManager.Instance.CheckAchievementRewardOpen((int)_selectTab);
        _allGetBtn?.Find("On")?.SetActive(on);
        _allGetBtn?.Find("Off")?.SetActive(!on);
    }

    public void CheckCategoryNew()
    {
        foreach (var (type, tab) in _tabList)
            tab.Find("IsNew")?.SetActive(Candidates(type).Any(p => p.CheckRewardOpen()));
    }

    /// <summary>
    /// The achievements a tab may list, in table order: those of no chain, then the current step
    /// of every chain whose step is of the tab's category.
    /// </summary>
    public static List<AchievementProgressData> Candidates(TabType type)
    {
        var result = new List<AchievementProgressData>();
        var rows = TableManager.Get<DesignAchievement>();
        if (rows == null) return result;
        var missions = MissionListManager.Instance;
        foreach (var row in rows.GetNoStepGroup())
            if (row._category == (int)type) result.Add(missions.GetAchievement(row._id));
        for (var i = 0; i < rows.StepGroupCount; i++)
        {
            var current = missions.GetAchievementWithStepGroupLastStep(rows.GetStepGroupAt(i).Key);
            if (current?.GetDesignAchievement() is { } design && design._category == (int)type) result.Add(current);
        }
        return result;
    }

    /// <summary>Claimable first, then in progress, then complete; a reached goal of 0 or less gets no row.</summary>
    public static List<AchievementProgressData> Order(IReadOnlyList<AchievementProgressData> candidates) =>
    [
        .. candidates.Where(p => p.CheckRewardOpen()),
        .. candidates.Where(p => p._curValue < p._maxValue),
        .. candidates.Where(p => p.CheckComplete()),
    ];

    public void SelectTab(TabType tabType)
    {
        foreach (var tab in _tabList.Values)
        {
            tab.Find("Off")?.SetActive(true);
            tab.Find("On")?.SetActive(false);
        }
        if (_tabList.TryGetValue(tabType, out var selected)) selected.Find("On")?.SetActive(true);
        _achievementProgressList.Clear();
        _achievementProgressList.AddRange(Order(Candidates(tabType)));
        if (_scrollView == null || _rowTemplate == null) return;
        ListSupport.ClearRows(_scrollView);
        _scrollView.ResetPosition();
        WrapContentRebase.SetupWrapContentItem(_scrollView, _rowTemplate, _achievementProgressList.Count, UpdateViewList);
    }

    /// <summary>Fills one recycled row with the achievement at its place, or hides it beyond the list.</summary>
    public void UpdateViewList(SceneObject row, int wrapIndex, int realIndex)
    {
        var index = Math.Abs(realIndex);
        if (index >= _achievementProgressList.Count)
        {
            row.SetActive(false);
            return;
        }
        var id = _achievementProgressList[index]._id;
        row.SetActive(true);
        row.Name = id.ToString(CultureInfo.InvariantCulture);
        row.GetOrAdd<AchievementItem>().Init(id);
    }

    /// <summary>Only an unselected tab's "Off" face switches; the tab is named by its category.</summary>
    public void OnChangeTab(SceneObject button)
    {
        if (button.Name != "Off" || button.Parent == null) return;
        if (!int.TryParse(button.Parent.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || !Enum.IsDefined((TabType)n)) return;
        _selectTab = (TabType)n;
        SelectTab(_selectTab);
        UpdateAllGet();
    }

    /// <summary>Claims every claimable achievement of the tab's category; nothing with the "Off" look or nothing to claim.</summary>
    public void AllGetBtn(SceneObject button)
    {
        if (_allGetBtn?.Find("Off")?.ActiveSelf == true) return;
        var ids = MissionListManager.Instance.GetAchievementRewardOpenList((int)_selectTab).Select(p => p._id).ToList();
        if (ids.Count == 0) return;
        WWWAchievementReward.AddReq(ids, button.Get<UIButton>());
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Back") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
