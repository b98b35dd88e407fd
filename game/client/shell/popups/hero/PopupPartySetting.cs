namespace Game.Client.Shell.Popups.Hero;

/// <summary>The party editor. This holds what the party answer and the automatic fill need; the party popup completes it.</summary>
public sealed class PopupPartySetting : PopupBase
{
    public void InitPopup() => PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);

    /// <summary>The heroes of the party being edited.</summary>
    public List<long> Editing { get; } = new();

    public bool IsPartyList(long idx) => idx != 0 && Editing.Contains(idx);
}
