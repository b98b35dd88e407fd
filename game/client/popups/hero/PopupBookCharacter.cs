namespace Game.Client.Popups.Hero;

/// <summary>The hero book: every hero whose entry is open, owned or not; a tap opens its detail.</summary>
public sealed class PopupBookCharacter : PopupBase
{
    public BookCharacterList? _bookCharacterList;

    public void InitPopup()
    {
        _bookCharacterList = BookCharacterList.Add(Owner.Find("PositionList"), SelectItem);
        PopupDepth.Lift(Owner, _bookCharacterList?.Owner);
    }

    public void SelectItem(SceneObject? btn, Character? data)
    {
        if (data == null) return;
        PopupManager.Instance.Show<PopupBookCharacterDetail>()?.InitPopup(data._designId);
    }

    /// <summary>Owned and new markers follow the inventory and the book's registrations.</summary>
    public override void UpdateCharacter() => _bookCharacterList?.UpdateViewList();

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
