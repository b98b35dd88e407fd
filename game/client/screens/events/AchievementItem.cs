using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// One row of the achievement list: the goal, the reward card, the gauge and one of three marks.
/// A claimed step of a chain makes the row follow the chain's next step from its next refresh on.
/// </summary>
public sealed class AchievementItem : Component
{
    public DesignAchievement.Data? _designAchievement;

    public void Init(int achievementId)
    {
        _designAchievement = TableManager.Get<DesignAchievement>()?.GetData(achievementId);
        if (_designAchievement == null) return;
        Owner.Find("TitleLabel")?.Get<UILabel>()?.SetPlainText(TableManager.GetCriteriaDesc(_designAchievement._criteriaData));
        ProgressMarks.RewardCard(Owner.Find("IconPosition"), _designAchievement._rewardItemType, _designAchievement._rewardItemValue);
        UpdateProgress();
    }

    public void UpdateProgress()
    {
        if (_designAchievement == null) return;
        var p = MissionListManager.Instance.GetAchievement(_designAchievement._id);
        if (CheckNextStep(p) is { } next) _designAchievement = next;
        ProgressMarks.Show(Owner, p._curValue, p._maxValue, p._isReward, "GetBtn", "Progress", "Complete");
        if (Owner.Find("GetBtn") is { } get) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(get, GetBtn);
    }

    /// <summary>The chain's next step once this step is reached and taken; none otherwise.</summary>
    public DesignAchievement.Data? CheckNextStep(AchievementProgressData progress) =>
        progress._stepGroup > 0 && progress.CheckComplete() ? _designAchievement?.GetNextStep() : null;

    /// <summary>Claims this achievement; refused here when its goal is not reached or its reward was taken.</summary>
    public void GetBtn(SceneObject button)
    {
        if (_designAchievement == null) return;
        var p = MissionListManager.Instance.GetAchievement(_designAchievement._id);
        if (p._curValue < p._maxValue || p._isReward) return;
        WWWAchievementReward.AddReq([_designAchievement._id], button.Get<UIButton>());
    }

    /// <summary>A row leaving the list lets go of the atlases its sprites held.</summary>
    protected override void OnDestroy()
    {
        var sprites = Owner.GetAllInChildren<UISprite>(true);
        foreach (var s in sprites) s.SpriteName = "";
        Log.Normal("AchievementItem Destroy down refCount: " + sprites.Count.ToString(CultureInfo.InvariantCulture));
    }
}
