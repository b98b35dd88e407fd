using Engine.Core;
using Engine.UI;

/// <summary>
/// Builds a popup's layout template ("Popup/Prefab_Popup_" + its name) under the popup's object the
/// first time it is filled, and routes its buttons to the popup's handler.
/// </summary>
public static class PopupLayout
{
    public const string Folder = "Popup/";

    public static SceneObject Build(Component popup, string popupName, Action<SceneObject> message)
    {
        var name = "Prefab_Popup_" + popupName;
        var body = popup.Owner.Find(name) ?? Templates.Instantiate(Folder, name, popup.Owner, name);
        UIButton.BindAll(body, message);
        return body;
    }
}
