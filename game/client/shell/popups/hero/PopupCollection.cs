namespace Game.Client.Shell.Popups.Hero;

/// <summary>The collection book popup. This holds the answer hooks; the collection popups complete it.</summary>
public sealed class PopupCollection : PopupBase
{
    public List<int> UpdatedCards { get; } = new();
    public int ListUpdates { get; private set; }

    public void UpdateCardInfo(int characterId) => UpdatedCards.Add(characterId);

    public void UpdateList() => ListUpdates++;
}
