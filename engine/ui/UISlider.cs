using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UISliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value from 0 to 1 shown by a foreground widget (a filled sprite's fill, else its length) and
/// changed by pressing or dragging on its collider. The change handler is replaceable and the
/// foreground swappable (a gauge switches bars by colour).
/// </summary>
public class UISlider : Component, IUIPressHandler, IUIDragHandler
{
    private float _value = 1f;
    private Widget? _foreground;
    private int _fullLength = -1;
    private bool _notifying;

    /// <summary>The widget that shows the value; the object's first child widget when unset.</summary>
    public Widget? Foreground
    {
        get => _foreground;
        set
        {
            if (_foreground == value) return;
            _foreground = value;
            _fullLength = -1;
            ForceUpdate();
        }
    }

    /// <summary>A knob moved along the bar, optional.</summary>
    public SceneObject? Thumb { get; set; }

    public UISliderDirection Direction { get; set; }

    /// <summary>Snap to this many steps (0 or 1: continuous).</summary>
    public int NumberOfSteps { get; set; }

    /// <summary>Takes presses and drags (gauges are display-only when false).</summary>
    public bool Interactive { get; set; } = true;

    public List<Action<float>> OnChange { get; private set; } = new();

    public static UISlider? Current { get; private set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Same as <see cref="Value"/> (gauges speak of sliders' values this way).</summary>
    public float SliderValue { get => Value; set => Value = value; }

    public void SetOnChange(Action<float> handler)
    {
        OnChange.Clear();
        OnChange.Add(handler);
    }

    public void AddOnChange(Action<float> handler) => OnChange.Add(handler);

    /// <summary>Woken: before that, layout settings may still be arriving, so nothing is measured or moved.</summary>
    protected bool IsAwake { get; private set; }

    protected override void Awake()
    {
        IsAwake = true;
        _foreground ??= FindForeground();
        _fullLength = -1;
        ForceUpdate();
    }

    protected virtual Widget? FindForeground()
    {
        foreach (var c in Owner.Children)
        {
            var w = c.Get<Widget>();
            if (w != null && c.Name is "Foreground" or "Fill") return w;
        }
        foreach (var c in Owner.Children)
        {
            var w = c.Get<Widget>();
            if (w != null) return w;
        }
        return null;
    }

    protected void Set(float value, bool notify)
    {
        var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        var changed = MathF.Abs(v - _value) > 1e-6f;
        _value = v;
        ForceUpdate();
        if (!changed || !notify || _notifying) return;
        _notifying = true;
        var previous = Current;
        Current = this;
        try
        {
            foreach (var h in OnChange.ToArray())
            {
                try { h(v); }
                catch (Exception e) { EngineLog.Error($"slider change on '{(IsAttached ? Owner.Path : "?")}' failed: {e}"); }
            }
            Changed(v);
        }
        finally { _notifying = false; Current = previous; }
    }

    protected virtual void Changed(float value) { }

    /// <summary>Shows a value without calling the change handlers (a list telling its bar where it is).</summary>
    public void SetValueQuietly(float value) => Set(value, notify: false);

    /// <summary>Shows the value on the foreground and the thumb.</summary>
    public virtual void ForceUpdate()
    {
        var fg = _foreground;
        if (fg == null || !IsAwake) return;
        var vertical = Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
        if (fg is UISprite { Type: UISpriteType.Filled } s)
        {
            s.FillDirection = vertical ? UIFillDirection.Vertical : UIFillDirection.Horizontal;
            s.Invert = Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom;
            s.FillAmount = _value;
        }
        else
        {
            if (_fullLength < 0) _fullLength = vertical ? fg.Height : fg.Width;
            var len = (int)MathF.Round(_fullLength * _value);
            if (vertical) fg.Height = len; else fg.Width = len;
        }
        if (Thumb != null)
        {
            var full = _fullLength >= 0 ? _fullLength : (vertical ? fg.Height : fg.Width);
            var start = StartPoint(fg, full, vertical);
            var along = full * _value * (Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom ? -1 : 1);
            var p = vertical ? start + new Vector3(0, along, 0) : start + new Vector3(along, 0, 0);
            Thumb.Position = fg.Owner.TransformPoint(p);
        }
    }

    private Vector3 StartPoint(Widget fg, int full, bool vertical)
    {
        var r = fg.LocalRect;
        var cx = r.X + r.Z / 2; var cy = r.Y + r.W / 2;
        return Direction switch
        {
            UISliderDirection.LeftToRight => new Vector3(r.X, cy, 0),
            UISliderDirection.RightToLeft => new Vector3(r.X + (vertical ? r.Z : full), cy, 0),
            UISliderDirection.BottomToTop => new Vector3(cx, r.Y, 0),
            _ => new Vector3(cx, r.Y + full, 0),
        };
    }

    /// <summary>The value a world point on the bar stands for.</summary>
    public float ValueAt(Vector2 world)
    {
        var fg = _foreground;
        if (fg == null) return _value;
        var vertical = Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
        var full = _fullLength >= 0 ? _fullLength : (vertical ? fg.Height : fg.Width);
        if (full <= 0) return _value;
        var l = fg.Owner.InverseTransformPoint(new Vector3(world, 0));
        var r = fg.LocalRect;
        var t = vertical ? (l.Y - r.Y) / full : (l.X - r.X) / full;
        if (Direction is UISliderDirection.RightToLeft or UISliderDirection.TopToBottom) t = 1 - t;
        return Math.Clamp(t, 0f, 1f);
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed)
    {
        if (pressed && Interactive && IsActiveAndEnabled) OnPointer(touch.Position);
    }

    void IUIDragHandler.OnDragStart(UITouch touch) { }
    void IUIDragHandler.OnDrag(UITouch touch, Vector2 delta)
    {
        if (Interactive && IsActiveAndEnabled) OnPointer(touch.Position);
    }
    void IUIDragHandler.OnDragEnd(UITouch touch) { }

    protected virtual void OnPointer(Vector2 world) => Value = ValueAt(world);

    protected override void OnCloned(CloneMap map) => OnChange = new List<Action<float>>(OnChange);
}

/// <summary>A slider whose foreground is a thumb of <see cref="BarSize"/> of the track; scroll views drive and follow it.</summary>
public sealed class UIScrollBar : UISlider
{
    private float _barSize = 1f;
    private int _trackLength = -1;

    /// <summary>The track widget (the bar's background); the thumb moves inside it.</summary>
    public Widget? Background { get; set; }

    public float BarSize
    {
        get => _barSize;
        set { _barSize = Math.Clamp(value, 0f, 1f); ForceUpdate(); }
    }

    /// <summary>The scroll view it moves, found from the scroll view's bars when unset.</summary>
    public UIScrollView? ScrollView { get; set; }

    protected override void Awake()
    {
        Background ??= Owner.Get<Widget>();
        base.Awake();
    }

    protected override void Changed(float value) => ScrollView?.OnScrollBarChanged(this);

    public override void ForceUpdate()
    {
        var fg = Foreground;
        var bg = Background;
        if (fg == null || bg == null || !IsAwake) return;
        var vertical = Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
        if (_trackLength < 0) _trackLength = vertical ? bg.Height : bg.Width;
        var len = Math.Max(8, (int)MathF.Round(_trackLength * _barSize));
        if (vertical) fg.Height = len; else fg.Width = len;
        var spare = _trackLength - len;
        var r = bg.LocalRect;
        // Vertical bars start at the top, as lists do.
        var along = vertical ? r.Y + r.W - len / 2f - spare * Value : r.X + len / 2f + spare * Value;
        var local = vertical ? new Vector3(r.X + r.Z / 2, along, 0) : new Vector3(along, r.Y + r.W / 2, 0);
        fg.Pivot = Pivots.Center;
        fg.Owner.Position = bg.Owner.TransformPoint(local);
    }

    protected override void OnPointer(Vector2 world)
    {
        var bg = Background;
        if (bg == null) return;
        var vertical = Direction is UISliderDirection.BottomToTop or UISliderDirection.TopToBottom;
        var len = _trackLength * _barSize;
        var spare = _trackLength - len;
        if (spare <= 0) return;
        var l = bg.Owner.InverseTransformPoint(new Vector3(world, 0));
        var r = bg.LocalRect;
        var t = vertical ? (r.Y + r.W - len / 2f - l.Y) / spare : (l.X - r.X - len / 2f) / spare;
        Value = t;
    }
}
