using Engine.Core;

/// <summary>
/// Opens and closes popups. This holds only what the request engine needs; the shell completes it
/// with templates, animations and the popup stack.
/// </summary>
public sealed class PopupManager : Component
{
    public enum PopupAnimation { None = 0, Open = 1, Close = 2 }

    public static PopupManager Instance
    {
        get
        {
            var root = SceneRoot.Get();
            return root.Find("PopupRoot")?.Get<PopupManager>() ?? new SceneObject("PopupRoot", root).Add<PopupManager>();
        }
    }

    public T? Show<T>(PopupAnimation animation, bool locked = false) where T : Component, new()
    {
        var open = GetPopupScript<T>();
        if (open != null) return open;
        return new SceneObject(typeof(T).Name, Owner).Add<T>();
    }

    public T? GetPopupScript<T>() where T : Component
    {
        foreach (var child in Owner.Children)
        {
            if (child.IsDestroying) continue;
            var t = child.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    public void Close<T>(PopupAnimation animation) where T : Component
    {
        var t = GetPopupScript<T>();
        if (t != null) SceneObject.Destroy(t.Owner);
    }
}

/// <summary>The waiting popup; the shell completes it.</summary>
public static class PopupWait
{
    public static void Close() => PopupManager.Instance.Close<PopupWaitView>(PopupManager.PopupAnimation.Close);
}

/// <summary>The waiting popup's script.</summary>
public sealed class PopupWaitView : Component
{
}
