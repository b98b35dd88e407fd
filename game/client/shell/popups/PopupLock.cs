using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups;

/// <summary>
/// An invisible input lock above everything (depth 300000): it swallows every touch for a while,
/// for example just after a scene was entered. A time of 0 keeps it until it is closed.
/// </summary>
public sealed class PopupLock : PopupBase
{
    public float _autoCloseTime;

    /// <summary>Opens a lock unless one is open (whose time then stays as it was).</summary>
    public static void Show(float autoCloseTime)
    {
        var manager = PopupManager.Instance;
        if (manager.IsOpenPopup<PopupLock>()) return;
        var popup = manager.Show<PopupLock>(PopupManager.PopupAnimation.Open, true);
        if (popup == null) return;
        Backdrop.SetAlpha(Backdrop.Find(popup.Owner.Parent), 0f);
        popup._autoCloseTime = autoCloseTime;
    }

    public static void Close() => PopupManager.Instance.Close<PopupLock>(PopupManager.PopupAnimation.Close);

    protected override void Update()
    {
        if (_autoCloseTime <= 0) return;
        _autoCloseTime -= Time.DeltaTime;
        // A frame that lands exactly on zero ends the lock too; waiting for "below" would keep it for good.
        if (_autoCloseTime > 0) return;
        _autoCloseTime = 0;
        Invoke(nameof(ClosePopup), 0.1f);
    }

    public void ClosePopup() => PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
}

/// <summary>
/// The waiting overlay with its indicator "Wait", above everything (depth 300000). The delayed
/// form blocks at once but shows itself only after 2 s, so quick answers never flash it.
/// </summary>
public sealed class PopupWait : PopupBase
{
    public UITexture? _backgroundAlpha;
    public SceneObject? _wait;

    public static void Show()
    {
        var manager = PopupManager.Instance;
        if (manager.IsOpenPopup<PopupWait>()) return;
        manager.Show<PopupWait>(PopupManager.PopupAnimation.Open, true);
    }

    public static void ShowDelay()
    {
        var manager = PopupManager.Instance;
        if (manager.IsOpenPopup<PopupWait>()) return;
        var popup = manager.Show<PopupWait>(PopupManager.PopupAnimation.Open, true);
        if (popup == null) return;
        popup._backgroundAlpha = Backdrop.Find(popup.Owner.Parent);
        Backdrop.SetAlpha(popup._backgroundAlpha, 0f);
        popup._wait = popup.Owner.Find("Wait");
        popup._wait?.SetActive(false);
        popup.Invoke(nameof(ShowWait), 2f);
    }

    public static void Close()
    {
        // Answers arrive in scenes that never opened a wait popup: nothing to close there.
        if (!World.HasCurrent || World.Current.Find("UI Root") == null && World.Current.Find("Root") == null) return;
        PopupManager.Instance.Close<PopupWait>(PopupManager.PopupAnimation.Close);
    }

    public void ShowWait()
    {
        Backdrop.SetAlpha(_backgroundAlpha, 1f);
        _wait?.SetActive(true);
    }

    /// <summary>Whether the indicator is on screen (the delayed form hides it for 2 s).</summary>
    public bool IsShowingIndicator => Owner.Find("Wait")?.ActiveSelf ?? true;
}

/// <summary>A help popup of a guide button; any of its buttons closes it.</summary>
public sealed class PopupGuide : PopupBase
{
    public void InitPopup(AttachGuide attach)
    {
        if (!string.IsNullOrEmpty(attach._prefab)) return;
        var label = Owner.Find("Label")?.Get<UILabel>();
        if (label != null) label.Text = TableManager.String(attach._msg);
    }

    public override void Message(SceneObject button) =>
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
}
