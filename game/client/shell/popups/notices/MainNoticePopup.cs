using Engine.Core;

namespace Game.Client.Shell.Popups.Notices;

/// <summary>
/// A popup that the main scene opened for one of its start notices: closing it lets the scene
/// play its next notice. Each popup below holds only what its notice needs; the popups complete them.
/// </summary>
public abstract class MainNoticePopup : PopupBase
{
    private bool _continued;

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Yes" or "Back") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    public override void PopupCloseCall() => Continue();

    protected override void OnDestroy() => Continue();

    private void Continue()
    {
        if (_continued) return;
        _continued = true;
        MainScene.MainNextNotice();
    }

    /// <summary>Routes the buttons and puts a line of text under the title.</summary>
    protected void Fill(string text)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        Owner.Find("Text")?.Get<Engine.UI.UILabel>()?.SetPlainText(text);
    }
}

/// <summary>A feature of the main menu opened.</summary>
public sealed class PopupFxMenuButtonOpen : MainNoticePopup
{
    public OpenContent.Type _type;

    public void InitPopup(OpenContent.Type type)
    {
        _type = type;
        Fill(type.ToString());
    }
}

/// <summary>The entrance of newly available now-only offers.</summary>
public sealed class PopupFxShopNowOnly : MainNoticePopup
{
    public void InitPopup() => Fill("");
}
