namespace Game.Client.Shell.Popups.Hero;

/// <summary>A collection's bonus and rewards once taken. This holds what it shows; the collection popups complete it.</summary>
public sealed class PopupCollectionFunctionRewardGet : PopupBase
{
    public int CollectionId { get; private set; }
    public List<ItemReward> Rewards { get; } = new();

    public void InitPopup(int collectionId, List<ItemReward>? rewards)
    {
        CollectionId = collectionId;
        Rewards.Clear();
        Rewards.AddRange(rewards ?? []);
    }
}
