/*
 * Shows a hero's name, level, enchant level and stats, and can hand the hero to the party editor.
 * InitPopup stores the character, and without it the Party button only closes the popup. The swap
 * itself is left to PartyChangeMode of the party popup.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Parties;

/// <summary>One hero of the party editor's list; its "Party" button starts the swap.</summary>
public sealed class PopupPartyCharacterInfo : PopupBase
{
    public Character? _character;

    public void InitPopup(Character character)
    {
        _character = character;
        var design = character.GetDesignCharacter();
        Owner.Find("Name")?.Get<UILabel>()?.SetPlainText(design != null ? TableManager.String(design._name) : "");
        Owner.Find("Name/LV")?.Get<UILabel>()?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "LV. {0}", character._level));
        var enchant = Owner.Find("Name/EnchantInfo");
        // At level 0 the label is hidden; its text is still written but not seen.
        enchant?.SetActive(character._enchantLevel > 0);
        enchant?.Get<UILabel>()?.SetPlainText(character._enchantLevel.ToString(CultureInfo.InvariantCulture));
        // Without a panel the stats are left out and the rest of the popup still works. Init runs
        // before UpdateInfo on the new component.
        if (ListSupport.Instantiate(Owner.Find("Info"), "Prefab/Object/", "Prefab_CompCharacterInfo") is { } panel)
        {
            var stats = panel.Add<CompCharacterInfo>();
            stats.Init();
            stats.UpdateInfo(character);
        }
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Party":
                // Passes the character's _idx, not its design id. If the party popup is not found,
                // nothing is swapped and this popup still closes.
                if (_character != null) PopupManager.Instance.GetPopupScript<PopupPartySetting>()?.PartyChangeMode(_character._idx);
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "Close":
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
        }
    }
}
