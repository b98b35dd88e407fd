/*
 * Shows one hero's pictures and stats, and hands that hero to the open party editor when "Party"
 * is pressed. InitPopup must run first, since the press uses the hero it stores.
 */
using Engine.UI;
using Game.Client.Popups.Hero;

namespace Game.Client.Popups.Hero;

/// <summary>One hero of the party editor's list; its "Party" button starts the swap.</summary>
public sealed class PopupPartyCharacterInfo : PopupBase
{
    public Character? _character;

    public void InitPopup(Character character)
    {
        _character = character;
        HeroPictures.Show(Owner, character, "Name");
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
                // Passing a non-zero _idx makes the editor mark its positions and wait for a tap
                // on one. Without an open editor, this popup simply closes.
                if (_character != null) PopupManager.Instance.GetPopupScript<PopupPartySetting>()?.PartyChangeMode(_character._idx);
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
            case "Close":
                PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
                break;
        }
    }
}
