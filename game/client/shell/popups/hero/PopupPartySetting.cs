namespace Game.Client.Shell.Popups.Hero;

/// <summary>The party editor. This holds what the party answer and the automatic fill need; the party popup completes it.</summary>
public sealed class PopupPartySetting : PopupBase
{
    /// <summary>The heroes of the party being edited.</summary>
    public List<long> Editing { get; } = new();

    public bool IsPartyList(long idx) => idx != 0 && Editing.Contains(idx);

    /// <summary>A first visit shows how a party is built.</summary>
    public override void PopupOpenCall() => Tutorial.AddTutorialPrefab(Tutorial.Type.First_PartySetting);

    /// <summary>Leaves the editor (its top bar's close).</summary>
    public void Close() => PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
}
