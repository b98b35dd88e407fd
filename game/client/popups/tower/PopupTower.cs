using TYPE = Game.Rules.Tables.DesignCriteria.Data.TYPE;

namespace Game.Client.Popups.Tower;

/// <summary>
/// The central tower popup: five tabs, each a view that raises one side of the tower. The popup
/// switches the tabs, keeps a New dot on each, and hands the tower answers to the views.
/// </summary>
public sealed class PopupTower : PopupBase
{
    /// <summary>The popup's view kinds; Max is a bound.</summary>
    public enum Filter { Level = 0, Slot = 1, Stone = 2, Module = 3, Skill = 4, Max = 5 }

    public static readonly (Filter filter, string root, Type view)[] Tabs =
    [
        (Filter.Level, "LevelupRoot", typeof(TowerViewLevel)),
        (Filter.Slot, "SlotRoot", typeof(TowerViewSlot)),
        (Filter.Stone, "StoneRoot", typeof(TowerViewStone)),
        (Filter.Module, "ModuleRoot", typeof(TowerViewModule)),
        (Filter.Skill, "TowerSkillRoot", typeof(TowerViewSkill)),
    ];

    public Filter _curFilter = Filter.Level;
    public RadioGroup? _radioFilter;
    public readonly Dictionary<Filter, TowerViewBase> _towerViewList = new();

    public readonly record struct Acked(Filter View, object Answer);

    /// <summary>The answers handed to the popup, in order (what the tests read).</summary>
    public List<Acked> Acks { get; } = new();

    private bool _inited;

    // An opener that only shows the popup still gets it filled on its first frame.
    protected override void Start()
    {
        if (!_inited) InitPopup();
    }

    public void InitPopup()
    {
        _inited = true;
        _radioFilter = Owner.Find("Filter")?.Get<RadioGroup>();
        _radioFilter?.Init(0, SelectFilter);
        _towerViewList.Clear();
        foreach (var (filter, root, view) in Tabs)
        {
            var obj = Owner.Find(root);
            if (obj == null) { Log.Error($"PopupTower: the template has no {root}"); continue; }
            _towerViewList[filter] = (TowerViewBase)obj.Add(view);
        }
        foreach (var (filter, view) in _towerViewList)
        {
            view.Init(this);
            UpdateNew(filter);
        }
        var towers = Global.Instance._towerManager;
        var missions = MissionProgressManager.Instance;
        missions.AddFixMissionProgress(TYPE.Central_Lv, towers._tower._level, 0, 0);
        missions.AddFixMissionProgress(TYPE.Central_Skill_Active_Count, towers._towerSkillList.Count, 0, 0);
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Tower);
    }

    public void SelectFilter(string select)
    {
        if (!Enum.TryParse<Filter>(select, ignoreCase: true, out var filter) || filter == Filter.Max) return;
        if (filter == Filter.Skill)
        {
            Global.Instance._towerManager.SetNewTowerSkill(false);
            UpdateNew(Filter.Skill);
        }
        _curFilter = filter;
        UpdateView();
    }

    /// <summary>The New dot of one tab, from the tower model.</summary>
    public void UpdateNew(Filter filter)
    {
        var towers = Global.Instance._towerManager;
        var on = filter switch
        {
            Filter.Level => towers.IsNewTowerLevelUp(),
            Filter.Slot => towers.IsNewTowerSlot(0),
            Filter.Stone => towers.IsNewTowerStone(0),
            Filter.Module => towers.IsNewTowerModule(0),
            Filter.Skill => towers.IsNewTowerSkill(),
            _ => false,
        };
        _radioFilter?.Owner.Find(filter + "/New")?.SetActive(on);
    }

    /// <summary>Whether a tab's New dot shows now.</summary>
    public bool IsNewShown(Filter filter) => _radioFilter?.Owner.Find(filter + "/New")?.ActiveSelf ?? false;

    public void UpdateView()
    {
        foreach (var (filter, view) in _towerViewList)
        {
            var shown = filter == _curFilter;
            view.Owner.SetActive(shown);
            if (shown) view.UpdateView();
        }
    }

    public void ChangeTab(Filter filter)
    {
        _curFilter = filter;
        UpdateView();
    }

    public T? GetView<T>() where T : TowerViewBase => _towerViewList.Values.OfType<T>().FirstOrDefault();

    /// <summary>After a tower answer: every view takes the new tower, every dot is evaluated, the answering view plays its effect; the shown tab stays.</summary>
    public void Ack(Filter filter, object ack)
    {
        Acks.Add(new Acked(filter, ack));
        foreach (var (f, view) in _towerViewList)
        {
            view.UpdateTowerInfo();
            UpdateNew(f);
            if (f == filter) view.AckEffect(ack);
        }
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupTower>(PopupManager.PopupAnimation.Close);
    }
}
