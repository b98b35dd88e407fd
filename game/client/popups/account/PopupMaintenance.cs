using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The maintenance notice: its only ways out are quitting the game ("Close") and the notice board
/// ("Yes", which leaves the popup open).
/// </summary>
public sealed class PopupMaintenance : PopupBase
{
    public const string PopupName = "Maintenance";

    public string _linkUrl = "";

    public string MessageText { get; private set; } = "";
    public string Link => _linkUrl;

    public void InitPopup(string message, string link)
    {
        MessageText = message;
        _linkUrl = link ?? "";
        var body = PopupLayout.Build(this, PopupName, OnButton);
        body.Find("Msg")?.Get<UILabel>()?.SetPlainText(message);
    }

    public override void Message(SceneObject button) => OnButton(button);

    public void OnButton(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                Util.GameQuit();
                break;
            case "Yes":
                if (_linkUrl.Length == 0) PMNotice.Show();
                else PMNotice.Show(_linkUrl);
                break;
        }
    }
}
