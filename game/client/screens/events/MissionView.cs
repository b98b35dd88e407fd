using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// The page of a mission board in the event window: one row per entry, the ready ones first, the
/// ones in progress next and the rewarded ones last, and a claim-all button for the ready ones.
/// </summary>
public sealed class MissionView : Component
{
    public const string RowFolder = "Prefab/Object/Event/";
    public const string RowTemplate = "Prefab_Mission_Reward";

    public UILabel? _titleLabel;
    public UILabel? _remainEndDate;
    public UILabel? _remainReplayDate;
    public UIGrid? _grid;
    public EventTab? _eventTab;
    public Template? _prefabMission;
    public int _missionId;
    public readonly List<MissionProgressData> _sortMissionProgressList = new();

    protected override void OnEnable() => FindObjects();

    private void FindObjects()
    {
        _titleLabel ??= Owner.Find("Label_Name")?.Get<UILabel>();
        _remainEndDate ??= Owner.Find("Label_Dday")?.Get<UILabel>();
        _remainReplayDate ??= Owner.Find("Label_Reflash")?.Get<UILabel>();
        _grid ??= Owner.Find("List_Item/Grid")?.Get<UIGrid>();
        _prefabMission ??= ResManager.GetObject(RowFolder, RowTemplate);
    }

    public void InitMissionView(int missionId, EventTab? tab)
    {
        FindObjects();
        _missionId = missionId;
        _eventTab = tab;
        Log.Normal("missionId: " + missionId.ToString(CultureInfo.InvariantCulture));
        var row = TableManager.Get<DesignMission>()?.GetData(missionId);
        if (row != null)
        {
            var now = Util.GetCurrentTime();
            _titleLabel?.SetPlainText(TableManager.String(row._name));
            _remainEndDate?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Remain, row._endDate - now));
            _remainReplayDate?.Owner.SetActive(row._replay);
            if (row._replay)
                _remainReplayDate?.SetPlainText(UpdateTimeLabel.GetString(UpdateTimeLabel.eType.Refresh, Util.GetNextDay(1) - now));
        }
        UpdateMissionProgress();
    }

    /// <summary>
    /// The rows in the order shown: ready, then in progress (a rewarded row below its goal too),
    /// then rewarded, each group in the board's order; a reached goal of 0 or less is not shown.
    /// </summary>
    public static List<MissionProgressData> Sort(IReadOnlyList<MissionProgressData> rows) =>
    [
        .. rows.Where(IsReady),
        .. rows.Where(p => p._curValue < p._maxValue),
        .. rows.Where(p => p._maxValue > 0 && p._curValue >= p._maxValue && p._isReward),
    ];

    public static bool IsReady(MissionProgressData p) => p._maxValue > 0 && p._curValue >= p._maxValue && !p._isReward;

    /// <summary>Rebuilds every row from the model.</summary>
    public void UpdateMissionProgress()
    {
        FindObjects();
        UpdateRemainTimeLabel();
        if (_grid != null) Util.RemoveChild(_grid.Owner);
        _sortMissionProgressList.Clear();
        var missions = MissionListManager.Instance;
        var rows = TableManager.Get<DesignMissionList>()?.GetMissionListWithMissionId(_missionId) ?? [];
        _sortMissionProgressList.AddRange(Sort(rows.Select(r => missions.GetMissionProgress(_missionId, r._id)).ToList()));
        if (_grid != null && _prefabMission != null)
        {
            foreach (var p in _sortMissionProgressList)
            {
                var obj = _prefabMission.Instantiate(_grid.Owner, p._missionListId.ToString(CultureInfo.InvariantCulture));
                obj.Add<MissionItem>().Init(_missionId, p._missionListId);
            }
            _grid.Reposition();
        }
        var anyReady = _sortMissionProgressList.Any(IsReady);
        if (Owner.Find("AllGet") is { } allGet)
        {
            allGet.Find("On")?.SetActive(anyReady);
            allGet.Find("Off")?.SetActive(!anyReady);
            if (anyReady) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(allGet, AllGet);
        }
        _eventTab?.UpdateNew();
    }

    /// <summary>The window's time label counts down to the board's end; the banner label is hidden.</summary>
    public void UpdateRemainTimeLabel()
    {
        PopupEvent._bannerTimeLabel?.Owner.SetActive(false);
        if (PopupEvent._timeLabel is not { } label) return;
        label.Owner.SetActive(true);
        var end = TableManager.Get<DesignMission>()?.GetData(_missionId)?._endDate ?? DateTime.MaxValue;
        UpdateTimeLabel.Add(label.Owner, end, UpdateTimeLabel.eType.Remain);
    }

    /// <summary>Claims every ready row at once; nothing is sent when none is ready.</summary>
    public void AllGet(SceneObject button)
    {
        var ids = _sortMissionProgressList.Where(IsReady).Select(p => p._missionListId).ToList();
        if (ids.Count == 0) return;
        WWWMissionReward.AddReq(ids, button.Get<UIButton>());
    }
}
