using Engine.Core;

/// <summary>The maintenance notice. This holds only what the request engine passes; the popups complete it.</summary>
public sealed class PopupMaintenance : Component
{
    public string Message { get; private set; } = "";
    public string Link { get; private set; } = "";

    public void InitPopup(string message, string link)
    {
        Message = message;
        Link = link;
    }
}
