/*
 * Puts two cards of the same hero design next to each other, the one passed in and the player's,
 * and leads to the hero popup only when the player has that design. InitPopup stores the character
 * that Message reads later. The inventory is searched again on the press, so the state at that
 * moment decides, not the button drawn earlier.
 */
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>One required hero of a collection beside the player's own, with a way to the hero popup.</summary>
public sealed class PopupCollectionItemCheck : PopupBase
{
    public Character? _character;

    public void InitPopup(Character character)
    {
        _character = character;
        var design = character.GetDesignCharacter();
        Owner.Find("TopInfo/Name")?.Get<UILabel>()?.SetPlainText(design != null ? TableManager.String(design._name) : "");
        ItemCharacterCard.Add(Owner.Find("TopInfo/NeedItemIconPosition"), character)?.SetCollectionInfo(false);
        var mine = Global.Instance._inventory._char.FindCharacter(character._designId);
        // Without an own hero, a temporary character of the same design with grade 1 and count 1
        // fills the second card; it is not added to the inventory here.
        var shown = mine ?? new Character { _idx = character._designId, _designId = character._designId, _grade = 1, _count = 1 };
        ItemCharacterCard.Add(Owner.Find("TopInfo/MyItemIconPosition"), shown)?.SetCollectionInfo(true);
        Owner.Find("CharacterBtn/On")?.SetActive(mine != null);
        Owner.Find("CharacterBtn/Off")?.SetActive(mine == null);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close")
        {
            PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
            return;
        }
        if (button.Parent?.Name != "CharacterBtn" || _character == null) return;
        if (Global.Instance._inventory._char.FindCharacter(_character._designId) == null) return;
        PopupManager.Instance.Show<PopupCharacter>()?.InitPopup();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
