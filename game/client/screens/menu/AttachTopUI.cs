using Engine.Core;

namespace Game.Client.Screens.Menu;

/// <summary>
/// The top bar of the main scene and of popups. This holds only what the scenes and popups call;
/// the top bar completes it.
/// </summary>
public sealed class AttachTopUI : Component
{
    public void InitSceneTopUI() { }

    public void InitPopupTopUI(Type popupClass, int depth) { }

    /// <summary>Closes the open side menu; false when none is open.</summary>
    public bool CheckEscapeMenu() => false;

    public void UpdateTeamLevel() { }
    /// <summary>Every counter of the bar shows its count again.</summary>
    public void UpdateCurrency()
    {
        foreach (var c in Owner.GetAllInChildren<AutoCurrency>(true)) c.UpdateCurrency();
    }
    public void UpdateNew() { }
}

/// <summary>
/// A guide button's data: the help text, or a template of its own. The top bar completes the button.
/// </summary>
public sealed class AttachGuide : Component
{
    public int _msg;
    public string _path = "";
    public string _prefab = "";
    public bool _isLock;
}
