using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Popups;

/// <summary>
/// The full-screen parent behind a locked popup or a message box: it swallows every touch outside
/// the popup and darkens what lies below.
/// </summary>
public static class Backdrop
{
    public const string WidgetName = "BackgroundAlpha";

    /// <summary>
    /// How much the backdrop texture itself covers: the widget's alpha scales it, so alpha 1
    /// dims the scene strongly without hiding it.
    /// </summary>
    public const float TextureAlpha = 0.55f;

    public static SceneObject Build(SceneObject parent, string name, int depth, float alpha)
    {
        var obj = new SceneObject(name, parent) { Layer = parent.Layer };
        var collider = obj.Add<BoxCollider>();
        collider.Size = new Vector2(2560, 1440);
        obj.Add<UIPanel>().Depth = depth - 2;
        var bg = new SceneObject(WidgetName, obj) { Layer = parent.Layer };
        var tex = bg.Add<UITexture>();
        tex.Solid = true;
        tex.Depth = -10;
        tex.SetSize(2560, 1440);
        SetAlpha(tex, alpha);
        return obj;
    }

    /// <summary>The backdrop widget under a popup's or box's parent, or none.</summary>
    public static UITexture? Find(SceneObject? parent) => parent?.Find(WidgetName)?.Get<UITexture>();

    public static void SetAlpha(UITexture? widget, float alpha)
    {
        if (widget == null) return;
        widget.Color = new Color(0, 0, 0, Math.Clamp(alpha, 0f, 1f) * TextureAlpha);
    }

    public static float GetAlpha(UITexture widget) => widget.Color.A / TextureAlpha;
}
