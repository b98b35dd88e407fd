namespace Game.Client.Shell.Popups.Stages;

/// <summary>The idle rewards collected. This holds the list it shows; the stage popups complete it (the cards).</summary>
public sealed class PopupStageAutoClearReward : PopupBase
{
    public List<ItemReward> Rewards { get; } = new();

    public void InitPopup(List<ItemReward>? rewards)
    {
        Rewards.Clear();
        Rewards.AddRange(rewards ?? []);
    }
}
