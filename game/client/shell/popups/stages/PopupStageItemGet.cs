namespace Game.Client.Shell.Popups.Stages;

/// <summary>
/// One reward of a finished battle, a step of the battle result's follow-ups: a first-clear
/// reward, or a specific reward. This holds what the result asks of it; the stage reward popups
/// complete it (its cards, the advert upgrade).
/// </summary>
public sealed class PopupStageItemGet : PopupBase
{
    public const float RepeatCloseDelay = 1f;

    public List<ItemReward> Rewards { get; } = new();
    public bool IsFirstReward { get; private set; }
    public bool IsEventSpecificReward { get; private set; }

    /// <summary>The specific-reward form.</summary>
    public void InitPopup(List<ItemReward> specificRewardList, bool isEventSpecificReward)
    {
        Fill(specificRewardList, false);
        IsEventSpecificReward = isEventSpecificReward;
    }

    /// <summary>The first-reward form.</summary>
    public void InitPopup(List<ItemReward> firstRewards) => Fill(firstRewards, true);

    private void Fill(List<ItemReward> list, bool first)
    {
        Rewards.Clear();
        Rewards.AddRange(list);
        IsFirstReward = first;
        // A repeat series goes on by itself.
        if (PopupManager.Instance.IsOpenPopup<PopupStageRepeat>()) Invoke(nameof(StageRepeatAuto), RepeatCloseDelay);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") StageRepeatAuto();
    }

    public void StageRepeatAuto()
    {
        PopupManager.Instance.Close<PopupStageItemGet>(PopupManager.PopupAnimation.Close);
        PopupManager.Instance.GetPopupScript<PopupBattleResult>()?.NextResult();
    }
}
