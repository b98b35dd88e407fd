using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>One entry of a mission board: its goal, its reward card, its gauge and one of three marks (claim, in progress, done).</summary>
public sealed class MissionItem : Component
{
    public DesignMissionList.Data? _designMissionList;
    public int _missionId;

    public void Init(int missionListId) => Init(0, missionListId);

    /// <summary>The entry of a board (0: wherever its progress is filed).</summary>
    public void Init(int missionId, int missionListId)
    {
        _missionId = missionId;
        _designMissionList = TableManager.Get<DesignMissionList>()?.GetData(missionListId);
        if (_designMissionList == null) return;
        if (_missionId <= 0) _missionId = _designMissionList._missionId;
        Owner.Find("Label_MissionName")?.Get<UILabel>()?.SetPlainText(TableManager.GetCriteriaDesc(_designMissionList._criteriaData));
        ProgressMarks.RewardCard(Owner.Find("Positon_ItemCard"), _designMissionList._rewardItemType, _designMissionList._rewardItemValue);
        UpdateProgress();
    }

    private MissionProgressData? Progress() =>
        _designMissionList == null ? null : MissionListManager.Instance.GetMissionProgress(_missionId, _designMissionList._id);

    public void UpdateProgress()
    {
        if (Progress() is not { } p) return;
        ProgressMarks.Show(Owner, p._curValue, p._maxValue, p._isReward, "Button_Move", "Progress", "Group_Complete");
        if (Owner.Find("Button_Move") is { } claim) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(claim, GetBtn);
    }

    /// <summary>Claims this entry; refused here when its goal is not reached or its reward was taken.</summary>
    public void GetBtn(SceneObject button)
    {
        if (Progress() is not { } p || p._curValue < p._maxValue || p._isReward) return;
        WWWMissionReward.AddReq([p._missionListId], button.Get<UIButton>());
    }
}
