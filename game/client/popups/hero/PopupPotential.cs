namespace Game.Client.Popups.Hero;

/// <summary>The hero's magic (potential) popup. This holds the answer hooks; the potential popup completes it.</summary>
public sealed class PopupPotential : PopupBase
{
    public Character? _character;

    public void InitPopup(Character hero)
    {
        _character = hero;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
    }

    /// <summary>The hero design id of the last re-roll shown; 0 before one.</summary>
    public int ChangedHero { get; private set; }

    /// <summary>The slot positions refreshed, in order.</summary>
    public List<int> UpdatedSlots { get; } = new();

    public void ChangePotential(int characterId) => ChangedHero = characterId;

    public void UpdatePotential(int positionNo) => UpdatedSlots.Add(positionNo);
}
