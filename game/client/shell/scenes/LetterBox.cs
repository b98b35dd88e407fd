/*
 * Measures how far the screen departs from 16:9, covers the surplus with bars and passes the
 * resulting numbers to layout components. InitLetterBox must run after Awake has found the bars;
 * it sets the flags and the aspect factor that the instance getters and the resolution components
 * read. Those components adjust their own object in Start, taking the shared LetterBox from
 * SceneDirector, so it has to be initialised by then. AspectRatio43Converter works from the stored
 * aspect alone and needs no LetterBox instance.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// Bars over the surplus of a screen that is not 16:9: top and bottom on taller screens, left and
/// right on wider ones. It also gives the interface aspect factor and the bar size that the rest of
/// the interface stretches or moves itself by. Ratios use the screen size kept at first start.
/// </summary>
public sealed class LetterBox : Component
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;
    public const float Aspect16x9 = 16f / 9f;

    /// <summary>
    /// Unscaled thickness of a bar, used as the divisor for the scale of all four; it stays 1 when
    /// the top bar has no usable height, which keeps that division valid.
    /// </summary>
    public float _boxHeight = 1f;
    public bool _enableHorizontal = true;
    public bool _enableVertical = true;
    public bool _isLetterBox;
    public bool _isHorizontal;
    public bool _isVertical;
    public float _uiAspect = 1f;
    public SceneObject? _top, _bottom, _left, _right;

    /// <summary>The bars of the template "Common/Prefab_LetterBox", or plain black ones without it.</summary>
    public static SceneObject Instantiate(SceneObject parent)
    {
        var template = ResManager.GetObject("Common/", "Prefab_LetterBox");
        if (template != null) return template.Instantiate(parent, "LetterBox");
        Log.Error("no template 'Common/Prefab_LetterBox'; plain bars stand in");
        var obj = new SceneObject("LetterBox", parent) { Layer = parent.Layer };
        obj.Add<UIPanel>().Depth = 1000000;
        // Each pivot is the bar's inner edge, placed on the border of the 1280x720 area, so
        // scaling grows the bar outwards only. The 100-unit thickness is the same for all four
        // because the top bar's height also scales the side bars.
        Bar(obj, "Top", new Vector3(0, DesignHeight / 2, 0), Pivots.Bottom, 8000, 100);
        Bar(obj, "Bottom", new Vector3(0, -DesignHeight / 2, 0), Pivots.Top, 8000, 100);
        Bar(obj, "Left", new Vector3(-DesignWidth / 2, 0, 0), Pivots.Right, 100, 8000);
        Bar(obj, "Right", new Vector3(DesignWidth / 2, 0, 0), Pivots.Left, 100, 8000);
        return obj;
    }

    private static void Bar(SceneObject parent, string name, Vector3 at, Vector2 pivot, int w, int h)
    {
        var tex = new SceneObject(name, parent) { LocalPosition = at, Layer = parent.Layer }.Add<UITexture>();
        tex.Solid = true;
        tex.Color = Color.Black;
        tex.Pivot = pivot;
        tex.SetSize(w, h);
    }

    protected override void Awake()
    {
        // Bars are found by child name, so a template must use these four names; a missing one
        // stays null and Scale skips it.
        _top = Owner.Find("Top");
        _bottom = Owner.Find("Bottom");
        _left = Owner.Find("Left");
        _right = Owner.Find("Right");
    }

    /// <summary>Stored width ÷ stored height.</summary>
    public static float StoredAspect()
    {
        var w = Option.GetOption(Option.OptionType.Original_Screen_Width, Screen.Width);
        var h = Option.GetOption(Option.OptionType.Original_Screen_Height, Screen.Height);
        // A height of zero or less counts as 16:9, which avoids dividing by zero.
        return h <= 0 ? Aspect16x9 : w / (float)h;
    }

    public void InitLetterBox()
    {
        // The flag and the bar thickness must both be set before UpdateLetterBox, which reads
        // them.
        _isLetterBox = CheckLetterBox();
        var top = _top?.Get<UITexture>();
        if (top != null && top.Height > 0) _boxHeight = top.Height;
        UpdateLetterBox();
    }

    /// <summary>Whether the current screen is anything but exactly 16:9 (9:16 in portrait).</summary>
    public static bool CheckLetterBox()
    {
        var w = (uint)Math.Max(0, Screen.Width);
        var h = (uint)Math.Max(0, Screen.Height);
        // Dividing by the common divisor gives the exact ratio: 2400x1080 becomes 20:9, and
        // 1366x768 becomes 683:384, so even a near miss of 16:9 counts as letterboxed. The divisor
        // is 0 only when both sides are 0, and the answer is then false.
        var g = GetGreatestCommonDivisor(w, h);
        if (g == 0) return false;
        var (a, b) = (w / g, h / g);
        return Screen.IsLandscape ? !(a == 16 && b == 9) : !(a == 9 && b == 16);
    }

    public static uint GetGreatestCommonDivisor(uint a, uint b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }

    public void UpdateLetterBox()
    {
        // Hiding every child first leaves only the pair scaled below visible, and none on a 16:9
        // screen.
        foreach (var child in Owner.Children) child.SetActive(false);
        if (!_isLetterBox) return;
        var aspect = StoredAspect();
        if (aspect < Aspect16x9)
        {
            var h = (int)MathF.Round(DesignWidth / aspect);
            // Half the surplus over the bar's thickness, plus 0.1 of overlap. At 4:3, h is 960, so
            // with 100-unit bars s is 120 / 100 + 0.1 = 1.3.
            var s = (h - DesignHeight) * 0.5f / _boxHeight + 0.1f;
            Scale(_top, s, _enableVertical);
            Scale(_bottom, s, _enableVertical);
            _isVertical = true;
            var l = (h - 720) / 2;
            // At 4:3, l is 120 and the factor is 840 / 600 = 1.4, not the plain height ratio 960 /
            // 720.
            _uiAspect = (h - l) / (float)(720 - l);
        }
        else
        {
            var w = (int)MathF.Round(aspect * DesignHeight);
            var s = (w - DesignWidth) * 0.5f / _boxHeight + 0.1f;
            Scale(_left, s, _enableHorizontal);
            Scale(_right, s, _enableHorizontal);
            _isHorizontal = true;
            // On a wide screen the factor is the plain ratio: 2400x1080 gives w = 1600 and a
            // factor of 1.25.
            _uiAspect = aspect / Aspect16x9;
        }
    }

    private static void Scale(SceneObject? bar, float s, bool show)
    {
        if (bar == null) return;
        bar.LocalScale = new Vector3(s, s, 1);
        bar.SetActive(show);
    }

    public float GetUIAspect() => _uiAspect;
    public bool IsLetterBox() => _isLetterBox;
    public bool IsHorizontal() => _isHorizontal;
    public bool IsVertical() => _isVertical;

    /// <summary>The thickness of one bar in design units; 0 without letterbox.</summary>
    public int GetLetterBoxSize()
    {
        if (!_isLetterBox) return 0;
        var aspect = StoredAspect();
        // 4:3 gives (960 - 720) / 2 = 120, and 20:9 gives (1600 - 1280) / 2 = 160.
        return aspect < Aspect16x9
            ? ((int)MathF.Round(DesignWidth / aspect) - 720) / 2
            : ((int)MathF.Round(aspect * DesignHeight) - 1280) / 2;
    }

    /// <summary>The thickness of one bar in device pixels; 0 without letterbox.</summary>
    public int GetLetterBoxSizeDevicePixel()
    {
        if (!_isLetterBox) return 0;
        var aspect = StoredAspect();
        var w = Option.GetOption(Option.OptionType.Original_Screen_Width, Screen.Width);
        var h = Option.GetOption(Option.OptionType.Original_Screen_Height, Screen.Height);
        if (aspect < Aspect16x9)
        {
            var e = (int)MathF.Round(DesignWidth / aspect);
            var t = (e - 720) / 2;
            // The bar's share of the design extent is applied to the stored pixels: at 1024x768,
            // 120 / 960 * 768 = 96.
            return (int)(t / (float)e * h);
        }
        else
        {
            var e = (int)MathF.Round(aspect * DesignHeight);
            var t = (e - 1280) / 2;
            return (int)(t / (float)e * w);
        }
    }

    /// <summary>
    /// Widening factor for wide screens only; narrower ones get 1. It reads just the stored aspect,
    /// so it works before any LetterBox exists.
    /// </summary>
    public static float GetLetterBoxAspect()
    {
        var aspect = StoredAspect();
        return aspect < Aspect16x9 ? 1f : aspect / Aspect16x9;
    }

    /// <summary>The full design extent along the letterboxed axis; 0 without letterbox.</summary>
    public int GetLetterBoxActiveSize()
    {
        if (!_isLetterBox) return 0;
        var aspect = StoredAspect();
        return _isVertical || aspect < Aspect16x9
            ? (int)MathF.Round(DesignWidth / aspect)
            : (int)MathF.Round(aspect * DesignHeight);
    }
}

/// <summary>Stretches a clipping panel's region by the interface aspect once, then removes itself.</summary>
public sealed class ResolutionClipSize : Component
{
    public bool _ignore;

    protected override void Start()
    {
        var letterBox = SceneDirector.GetLetterBox();
        var panel = Owner.Get<UIPanel>();
        if (!ResolutionPosition._lock && !_ignore && panel != null && panel.Clipping != UIClipping.None
            && letterBox != null && letterBox.IsLetterBox())
        {
            var r = panel.ClipRegion;
            var a = letterBox.GetUIAspect();
            // Only the region's size is stretched, along the letterboxed axis; its X and Y stay.
            if (letterBox.IsHorizontal()) panel.ClipRegion = new Vector4(r.X, r.Y, r.Z * a, r.W);
            else if (letterBox.IsVertical()) panel.ClipRegion = new Vector4(r.X, r.Y, r.Z, r.W * a);
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    public void DestroySelf() => Destroy(this);
}

/// <summary>Moves a layout element out with the letterbox once, then removes itself.</summary>
public sealed class ResolutionPosition : Component
{
    public enum Type { Normal = 0, Horizontal = 1, Vertical = 2 }

    /// <summary>Set while a popup's top bar builds itself, so its elements stay where they are.</summary>
    public static bool _lock;

    /// <summary>
    /// With these defaults an element moves only on wide screens, with X scaled in proportion.
    /// </summary>
    public Type _type = Type.Horizontal;
    public bool _ignore;
    public bool _isFixX;
    public bool _isFixY = true;

    protected override void Start()
    {
        var letterBox = SceneDirector.GetLetterBox();
        if (!_lock && !_ignore && letterBox != null && letterBox.IsLetterBox())
        {
            var p = Owner.LocalPosition;
            var a = letterBox.GetUIAspect();
            var size = letterBox.GetLetterBoxSize();
            if (letterBox.IsHorizontal() && _type != Type.Vertical) p.X = Move(p.X, a, size, _isFixX);
            if (letterBox.IsVertical() && _type != Type.Horizontal) p.Y = Move(p.Y, a, size, _isFixY);
            Owner.LocalPosition = p;
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    /// <summary>
    /// A fixed element shifts outwards by one bar and stays put at 0; otherwise its distance from
    /// the centre is scaled. At 20:9, x = 500 becomes 660 when fixed and 625 when not.
    /// </summary>
    private static float Move(float v, float aspect, int size, bool fix) =>
        !fix ? v * aspect : v > 0 ? v + size : v < 0 ? v - size : v;

    public void DestroySelf() => Destroy(this);
}

/// <summary>Squeezes a layout element for screens narrower than 2:1 once, then removes itself.</summary>
public sealed class AspectRatio43Converter : Component
{
    protected override void Start()
    {
        var aspect = LetterBox.StoredAspect();
        if (aspect < 2f)
        {
            var s = Owner.LocalScale;
            Owner.LocalScale = s with { Y = s.Y * (2f - aspect) };
            // Half the height change of a 720-unit element, negative for aspects between 1 and 2,
            // so the steps below push the element away from the centre. At 4:3 the scale is 0.667
            // and d is -120, moving y = 300 to 420 and y = -300 to -420.
            var d = ((2f - aspect) * 720f - 720f) * 0.5f;
            var p = Owner.LocalPosition;
            if (p.Y < 0) p.Y += d;
            else if (p.Y > 0) p.Y -= d;
            Owner.LocalPosition = p;
        }
        Invoke(nameof(DestroySelf), 2f);
    }

    public void DestroySelf() => Destroy(this);
}
