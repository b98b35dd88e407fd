using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// One step of a pass: its goal, the normal track's card and the premium track's card, each lit
/// "Active" when claimable and "Group_Complete" once taken. A claimable card's tap goes to the
/// page; the others show their item.
/// </summary>
public sealed class SpecialMissionRewardItem : Component
{
    public enum RewardState { InActive = -1, Active = 0, Completed = 1 }

    public RewardState _normalState = RewardState.InActive;
    public RewardState _premiumState = RewardState.InActive;
    public SceneObject? _normalObj;
    public SceneObject? _premiumObj;
    public DesignSpecialMission.Data? _designSpecialMission;
    public DesignSpecialMission.RewardData? _rewardData;

    /// <summary>Where a claimable card's tap goes (the page's handler).</summary>
    public Action<SceneObject>? _claim;

    public ItemCard? _normalCard;
    public ItemCard? _premiumCard;

    public void Init(DesignSpecialMission.Data row, DesignSpecialMission.RewardData step, Action<SceneObject>? claim = null)
    {
        _designSpecialMission = row;
        _rewardData = step;
        _claim = claim;
        _normalObj = Owner.Find("Normal");
        _premiumObj = Owner.Find("Special");
        _normalObj?.Find("Label")?.Get<UILabel>()?.SetPlainText(TableSet.FormatText(TableManager.String(row._description), step._criteriaValue));
        _normalCard = ProgressMarks.RewardCard(_normalObj?.Find("Positon_ItemCard"), step._normalReward._itemId, step._normalReward._count);
        _premiumCard = ProgressMarks.RewardCard(_premiumObj?.Find("Positon_ItemCard"), step._premiumReward._itemId, step._premiumReward._count);
        UpdateItem();
    }

    /// <summary>The step's goal is reached for this pass.</summary>
    public bool IsMet() => _designSpecialMission != null && _rewardData != null
        && _designSpecialMission.CheckCriteria(_rewardData._criteriaValue, _designSpecialMission._criteriaCondition);

    public bool IsTaken(bool premium) => _designSpecialMission != null && _rewardData != null
        && Global.Instance.GetSpecialMissionRewardData(_designSpecialMission._id, _rewardData._criteriaValue, premium) != null;

    /// <summary>Both tracks the same way, whether or not the pass is owned: taken, else reached, else not yet.</summary>
    public void UpdateItem()
    {
        var met = IsMet();
        ChangeStateNormal(IsTaken(false) ? RewardState.Completed : met ? RewardState.Active : RewardState.InActive);
        ChangeStatePremium(IsTaken(true) ? RewardState.Completed : met ? RewardState.Active : RewardState.InActive);
    }

    public void ChangeStateNormal(RewardState state)
    {
        _normalState = state;
        Mark(_normalObj, _normalCard, state);
    }

    public void ChangeStatePremium(RewardState state)
    {
        _premiumState = state;
        Mark(_premiumObj, _premiumCard, state);
    }

    private void Mark(SceneObject? track, ItemCard? card, RewardState state)
    {
        track?.Find("Active")?.SetActive(state == RewardState.Active);
        track?.Find("Group_Complete")?.SetActive(state == RewardState.Completed);
        if (card == null) return;
        if (state == RewardState.Active && _claim != null) Game.Client.Shell.Scenes.SceneDirector.BuildButtonMessage(card.Owner, _claim);
        else card.InitBaseTouch();
    }

    public bool IsActiveNormal() => _normalObj?.Find("Active")?.ActiveSelf == true;

    public bool IsInActiveNormal() => !IsActiveNormal() && _normalObj?.Find("Group_Complete")?.ActiveSelf != true;

    public bool IsActivePremium() => _premiumObj?.Find("Active")?.ActiveSelf == true;

    public bool IsInActivePremium() => !IsActivePremium() && _premiumObj?.Find("Group_Complete")?.ActiveSelf != true;
}
