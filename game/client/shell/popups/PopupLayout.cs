using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups;

/// <summary>
/// The layout of a popup: the popup manager builds "Popup/Prefab_Popup_" + its name as the popup's
/// own object; this routes its buttons to the given handler.
/// </summary>
public static class PopupLayout
{
    public const string Folder = "Popup/";

    public static SceneObject Build(Component popup, string popupName, Action<SceneObject> message)
    {
        var body = popup.Owner;
        SceneDirector.BuildButtonMessage(body, message);
        return body;
    }
}
