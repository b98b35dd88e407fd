using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UIScrollMovement { Horizontal, Vertical, Unrestricted, Custom }

public enum UIDragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// Scrolls the content under a clipping panel: the panel's object moves one way and its clip
/// offset the other, so the view stays put while the content slides. Drags come from
/// <see cref="UIDragScrollView"/> on the content's colliders; a fling keeps going with momentum,
/// and content pulled past the view's edge is held or springs back (<see cref="RestrictWithinPanel"/>).
/// </summary>
public sealed class UIScrollView : Component
{
    private UIPanel? _panel;
    private bool _pressed;
    private bool _dragStarted;
    private bool _moving;
    private Vector3 _momentum;
    private (Vector3 Min, Vector3 Max) _bounds;
    private bool _boundsValid;
    private int _boundsFrame = -1;
    private bool _ignoreBars;
    private int _touchId = int.MinValue;

    public UIScrollMovement Movement { get; set; } = UIScrollMovement.Horizontal;

    /// <summary>Per-axis factor of <see cref="UIScrollMovement.Custom"/>.</summary>
    public Vector2 CustomMovement { get; set; } = new(1, 0);

    public UIDragEffect DragEffect { get; set; } = UIDragEffect.MomentumAndSpring;

    /// <summary>Keep the content's bounds over the view (on the axes it moves along).</summary>
    public bool RestrictWithinPanel { get; set; } = true;

    /// <summary>Content that fits in the view does not drag.</summary>
    public bool DisableDragIfFits { get; set; }

    /// <summary>Momentum gained per unit of drag, in hundredths.</summary>
    public float MomentumAmount { get; set; } = 35f;

    /// <summary>Wheel scrolling per notch; 0 ignores the wheel.</summary>
    public float ScrollWheelFactor { get; set; } = 0.25f;

    private UIScrollBar? _hBar, _vBar;

    public UIScrollBar? HorizontalScrollBar
    {
        get => _hBar;
        set { _hBar = value; if (value != null) value.ScrollView = this; }
    }

    public UIScrollBar? VerticalScrollBar
    {
        get => _vBar;
        set { _vBar = value; if (value != null) value.ScrollView = this; }
    }

    public Action? OnDragStarted { get; set; }
    public Action? OnDragFinished { get; set; }
    public Action? OnMomentumMove { get; set; }
    public Action? OnStoppedMoving { get; set; }

    /// <summary>Raised whenever the content moved (drag, momentum, spring, code); recycled lists listen.</summary>
    public event Action<UIScrollView>? Moved;

    /// <summary>Raised after each drag ends (centring listens); not copied with the object.</summary>
    public event Action<UIScrollView>? DragEnded;

    public UIPanel Panel => _panel ??= Owner.Get<UIPanel>() ?? throw new InvalidOperationException($"scroll view '{Owner.Path}' has no panel");

    public bool IsDragging => _pressed && _dragStarted;
    public bool IsPressed => _pressed;

    public Vector3 CurrentMomentum { get => _momentum; set => _momentum = value; }

    public bool CanMoveHorizontally => Movement is UIScrollMovement.Horizontal or UIScrollMovement.Unrestricted
                                       || (Movement == UIScrollMovement.Custom && CustomMovement.X != 0);

    public bool CanMoveVertically => Movement is UIScrollMovement.Vertical or UIScrollMovement.Unrestricted
                                     || (Movement == UIScrollMovement.Custom && CustomMovement.Y != 0);

    /// <summary>The content is wider than the view.</summary>
    public bool ShouldMoveHorizontally
    {
        get
        {
            var (min, max) = Bounds;
            var view = ViewSize;
            return max.X - min.X > view.X + 0.001f;
        }
    }

    public bool ShouldMoveVertically
    {
        get
        {
            var (min, max) = Bounds;
            var view = ViewSize;
            return max.Y - min.Y > view.Y + 0.001f;
        }
    }

    private bool ShouldMove =>
        (CanMoveHorizontally && ShouldMoveHorizontally) || (CanMoveVertically && ShouldMoveVertically) || !Panel.Clips;

    /// <summary>The visible size: the clip region without its soft edges.</summary>
    public Vector2 ViewSize
    {
        get
        {
            var r = Panel.FinalClipRegion;
            var s = new Vector2(r.Z, r.W);
            if (Panel.Clipping == UIClipping.SoftClip) s -= Panel.ClipSoftness * 2;
            return Vector2.Max(Vector2.Zero, s);
        }
    }

    /// <summary>The box of the content's active widgets in the panel's space (measured once a frame, or after invalidation).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var frame = World.Clock.FrameCount;
            if (!_boundsValid || _boundsFrame != frame)
            {
                _bounds = ContentBounds();
                _boundsValid = true;
                _boundsFrame = frame;
            }
            return _bounds;
        }
    }

    private (Vector3, Vector3) ContentBounds()
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var any = false;
        foreach (var child in Owner.Children)
        {
            if (!child.ActiveInHierarchy || child.IsDestroying) continue;
            if (child.GetInChildren<Widget>() == null) continue;
            var (a, b) = UIMotion.CalculateRelativeWidgetBounds(Owner, child);
            min = Vector3.Min(min, a); max = Vector3.Max(max, b);
            any = true;
        }
        if (!any) return (Vector3.Zero, Vector3.Zero);
        // A recycled list stands for all its rows: the rows beyond its live slots count as content,
        // so springs, resets and scroll bars work over the whole list.
        foreach (var child in Owner.Children)
        {
            var wrap = child.ActiveInHierarchy ? child.Get<UIWrapContent>() : null;
            if (wrap == null || !wrap.Enabled || wrap.MinIndex == wrap.MaxIndex || wrap.Slots.Count == 0) continue;
            int lo = int.MaxValue, hi = int.MinValue;
            foreach (var slot in wrap.Slots)
            {
                if (!slot.ActiveInHierarchy) continue;
                var i = wrap.DataIndexOf(slot);
                lo = Math.Min(lo, i); hi = Math.Max(hi, i);
            }
            if (lo > hi) continue;
            var size = wrap.ItemSize;
            var below = Math.Max(0, lo - wrap.MinIndex) * size;
            var above = Math.Max(0, wrap.MaxIndex - hi) * size;
            if (wrap.IsHorizontal) { min.X -= below; max.X += above; }
            else { min.Y -= below; max.Y += above; }
        }
        return (min, max);
    }

    /// <summary>Measures the content again (after it changed).</summary>
    public void InvalidateBounds() => _boundsValid = false;

    protected override void Awake() => _panel = Owner.Get<UIPanel>();

    protected override void OnCloned(CloneMap map)
    {
        // Listeners belong to the original's lists and centring; the copy's own hook up when they wake.
        Moved = null;
        DragEnded = null;
        _panel = null;
        _boundsValid = false;
    }

    protected override void Start()
    {
        if (_hBar != null) _hBar.ScrollView = this;
        if (_vBar != null) _vBar.ScrollView = this;
        UpdateScrollbars(true);
    }

    protected override void OnDisable()
    {
        _pressed = false;
        _dragStarted = false;
        _momentum = Vector3.Zero;
    }

    // ---- moving ----------------------------------------------------------------------------

    /// <summary>Moves a panel's object by a local amount and its clip offset back, and tells its scroll view.</summary>
    public static void ShiftPanel(SceneObject panelObject, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        panelObject.LocalPosition += delta;
        var p = panelObject.Get<UIPanel>();
        if (p != null) p.ClipOffset -= new Vector2(delta.X, delta.Y);
        panelObject.Get<UIScrollView>()?.AfterMove();
    }

    private void AfterMove()
    {
        UpdateScrollbars(false);
        try { Moved?.Invoke(this); }
        catch (Exception e) { EngineLog.Error($"scroll move listener on '{Owner.Path}' failed: {e}"); }
    }

    /// <summary>Moves the content by a local amount (the panel's parent space).</summary>
    public void MoveRelative(Vector3 relative) => ShiftPanel(Owner, relative);

    /// <summary>Moves the content by a world amount.</summary>
    public void MoveAbsolute(Vector3 absolute) => MoveRelative(ToLocal(absolute));

    private Vector3 ToLocal(Vector3 worldDelta)
    {
        var parent = Owner.Parent;
        if (parent == null) return worldDelta;
        return parent.InverseTransformPoint(worldDelta) - parent.InverseTransformPoint(Vector3.Zero);
    }

    public void DisableSpring()
    {
        var sp = Owner.Get<SpringPanel>();
        if (sp != null) sp.Enabled = false;
    }

    /// <summary>
    /// Brings the content back over the view on the axes it moves along: at once when
    /// <paramref name="instant"/> (or without spring effect), else with a spring. True when it had to.
    /// </summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, CanMoveHorizontally, CanMoveVertically);

    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (!Panel.Clips && Panel.Clipping != UIClipping.ConstrainOnly) return false;
        var (min, max) = Bounds;
        if (min == max) return false;
        var c = UIMotion.ConstrainOffset(Panel, new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
        if (!horizontal) c.X = 0;
        if (!vertical) c.Y = 0;
        if (c.LengthSquared() <= 0.01f) return false;
        var offset = new Vector3(c, 0);
        if (!instant && DragEffect == UIDragEffect.MomentumAndSpring)
        {
            var sp = SpringPanel.Begin(Owner, Owner.LocalPosition + offset, 13f);
            sp.OnFinished = null;
        }
        else
        {
            MoveRelative(offset);
            DisableSpring();
        }
        _momentum = Vector3.Zero;
        return true;
    }

    /// <summary>Puts the content's top-left corner at the view's top-left corner (on the axes it moves along).</summary>
    public void ResetPosition()
    {
        InvalidateBounds();
        _momentum = Vector3.Zero;
        DisableSpring();
        SetDragAmount(0f, 0f, false);
        // A second pass corrects for content that changed size when it moved.
        SetDragAmount(0f, 0f, true);
    }

    /// <summary>
    /// Places the content by fractions of its spare length: x 0 left edge, 1 right edge; y 0 top, 1 bottom.
    /// </summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        var (min, max) = Bounds;
        if (min == max) return;
        var r = Panel.FinalClipRegion;
        var rMin = new Vector2(r.X - r.Z / 2, r.Y - r.W / 2);
        var rMax = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        if (Panel.Clipping == UIClipping.SoftClip) { rMin += Panel.ClipSoftness; rMax -= Panel.ClipSoftness; }
        var move = Vector3.Zero;
        if (CanMoveHorizontally)
        {
            var atLeft = rMin.X - min.X;
            var atRight = rMax.X - max.X;
            move.X = atLeft + (atRight - atLeft) * Math.Clamp(x, 0f, 1f);
            if (max.X - min.X <= rMax.X - rMin.X) move.X = atLeft;
        }
        if (CanMoveVertically)
        {
            var atTop = rMax.Y - max.Y;
            var atBottom = rMin.Y - min.Y;
            move.Y = atTop + (atBottom - atTop) * Math.Clamp(y, 0f, 1f);
            if (max.Y - min.Y <= rMax.Y - rMin.Y) move.Y = atTop;
        }
        _ignoreBars = !updateScrollbars;
        try { MoveRelative(move); }
        finally { _ignoreBars = false; }
        InvalidateBounds();
    }

    /// <summary>Shows the content's place and share of the view on the scroll bars.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (_ignoreBars || (HorizontalScrollBar == null && VerticalScrollBar == null)) return;
        if (recalculateBounds) InvalidateBounds();
        var (min, max) = Bounds;
        var r = Panel.FinalClipRegion;
        var rMin = new Vector2(r.X - r.Z / 2, r.Y - r.W / 2);
        var rMax = new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
        if (Panel.Clipping == UIClipping.SoftClip) { rMin += Panel.ClipSoftness; rMax -= Panel.ClipSoftness; }
        _ignoreBars = true;
        try
        {
            if (HorizontalScrollBar != null) SetBar(HorizontalScrollBar, min.X, max.X, rMin.X, rMax.X, false);
            if (VerticalScrollBar != null) SetBar(VerticalScrollBar, min.Y, max.Y, rMin.Y, rMax.Y, true);
        }
        finally { _ignoreBars = false; }
    }

    private static void SetBar(UIScrollBar bar, float lo, float hi, float vLo, float vHi, bool fromTop)
    {
        var content = hi - lo;
        var view = vHi - vLo;
        if (content <= view || content <= 0f)
        {
            bar.BarSize = 1f;
            bar.Value = 0f;
            return;
        }
        bar.BarSize = Math.Clamp(view / content, 0f, 1f);
        var spare = content - view;
        var done = fromTop ? (hi - vHi) : (vLo - lo);
        bar.Value = Math.Clamp(done / spare, 0f, 1f);
    }

    internal void OnScrollBarChanged(UIScrollBar bar)
    {
        if (_ignoreBars) return;
        var x = HorizontalScrollBar != null ? HorizontalScrollBar.Value : 0f;
        var y = VerticalScrollBar != null ? VerticalScrollBar.Value : 0f;
        DisableSpring();
        _momentum = Vector3.Zero;
        SetDragAmount(x, y, false);
    }

    // ---- input -----------------------------------------------------------------------------

    /// <summary>A press (true) or release (false) on the content.</summary>
    public void Press(bool pressed)
    {
        var id = UICamera.CurrentTouch?.Id ?? int.MinValue;
        if (pressed)
        {
            if (!IsActiveAndEnabled) return;
            if (_pressed && id != _touchId) return; // a second finger does not take over
            if (DisableDragIfFits && !ShouldMove) return;
            _pressed = true;
            _touchId = id;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            DisableSpring();
            return;
        }
        if (!_pressed || (id != _touchId && id != int.MinValue && _touchId != int.MinValue)) return;
        _pressed = false;
        _touchId = int.MinValue;
        if (RestrictWithinPanel && DragEffect == UIDragEffect.MomentumAndSpring && IsActiveAndEnabled)
            RestrictWithinBounds(false, CanMoveHorizontally, CanMoveVertically);
        if (_dragStarted)
        {
            _dragStarted = false;
            try { OnDragFinished?.Invoke(); DragEnded?.Invoke(this); }
            catch (Exception e) { EngineLog.Error($"drag end on '{Owner.Path}' failed: {e}"); }
        }
    }

    /// <summary>A drag of the pressed touch by a world amount.</summary>
    public void Drag(Vector2 worldDelta) => Drag(new Vector3(worldDelta, 0));

    /// <summary>A drag by a world amount in 3D (content seen through a world camera moves in its own plane).</summary>
    public void Drag(Vector3 worldDelta)
    {
        if (!_pressed || !IsActiveAndEnabled) return;
        var id = UICamera.CurrentTouch?.Id ?? int.MinValue;
        if (id != _touchId && id != int.MinValue && _touchId != int.MinValue) return;
        var offset = ToLocal(worldDelta);
        switch (Movement)
        {
            case UIScrollMovement.Horizontal: offset.Y = 0; break;
            case UIScrollMovement.Vertical: offset.X = 0; break;
            case UIScrollMovement.Custom: offset = new Vector3(offset.X * CustomMovement.X, offset.Y * CustomMovement.Y, 0); break;
        }
        offset.Z = 0;
        if (!_dragStarted)
        {
            _dragStarted = true;
            try { OnDragStarted?.Invoke(); }
            catch (Exception e) { EngineLog.Error($"drag start on '{Owner.Path}' failed: {e}"); }
        }
        if (RestrictWithinPanel && DragEffect == UIDragEffect.MomentumAndSpring)
        {
            // Past the edge the content follows the finger at half speed.
            var (min, max) = Bounds;
            var c = UIMotion.ConstrainOffset(Panel, new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
            if (c.X != 0 && MathF.Sign(c.X) != MathF.Sign(offset.X)) offset.X *= 0.5f;
            if (c.Y != 0 && MathF.Sign(c.Y) != MathF.Sign(offset.Y)) offset.Y *= 0.5f;
        }
        if (DragEffect != UIDragEffect.None)
            _momentum = Vector3.Lerp(_momentum, _momentum + offset * (MomentumAmount * 0.01f), 0.67f);
        MoveRelative(offset);
        if (RestrictWithinPanel && DragEffect != UIDragEffect.MomentumAndSpring)
            RestrictWithinBounds(true, CanMoveHorizontally, CanMoveVertically);
    }

    /// <summary>A mouse wheel turn over the content.</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || ScrollWheelFactor == 0f || delta == 0f) return;
        if (DisableDragIfFits && !ShouldMove) return;
        DisableSpring();
        var push = delta * ScrollWheelFactor * 60f;
        if (CanMoveVertically && !(CanMoveHorizontally && ShouldMoveHorizontally && !ShouldMoveVertically))
            _momentum.Y -= push;
        else if (CanMoveHorizontally)
            _momentum.X += push;
    }

    protected override void LateUpdate()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_pressed)
        {
            UIMotion.SpringDampen(ref _momentum, 9f, dt);
            return;
        }
        if (_momentum.LengthSquared() > 1e-8f)
        {
            _moving = true;
            var offset = UIMotion.SpringDampen(ref _momentum, 9f, dt);
            MoveRelative(offset);
            if (RestrictWithinPanel && Panel.Clipping != UIClipping.None)
            {
                if (RestrictWithinBounds(DragEffect == UIDragEffect.None, CanMoveHorizontally, CanMoveVertically))
                    _momentum = Vector3.Zero;
            }
            try { OnMomentumMove?.Invoke(); }
            catch (Exception e) { EngineLog.Error($"scroll momentum listener on '{Owner.Path}' failed: {e}"); }
            if (_momentum.Length() < 0.0001f) _momentum = Vector3.Zero;
            return;
        }
        _momentum = Vector3.Zero;
        var spring = Owner.Get<SpringPanel>();
        if (_moving && (spring == null || !spring.Enabled))
        {
            _moving = false;
            try { OnStoppedMoving?.Invoke(); }
            catch (Exception e) { EngineLog.Error($"scroll stop listener on '{Owner.Path}' failed: {e}"); }
        }
    }

    /// <summary>The momentum is spent and no spring runs.</summary>
    public bool IsMoving => _momentum != Vector3.Zero || (Owner.Get<SpringPanel>()?.Enabled ?? false);
}

/// <summary>Forwards press, drag and wheel on a child (a card, a button) to the scroll view above it.</summary>
public sealed class UIDragScrollView : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    private bool _auto;
    private bool _pressed;

    public UIScrollView? ScrollView { get; set; }

    protected override void Start() => Find();

    protected override void OnEnable()
    {
        if (ScrollView == null || _auto) Find();
    }

    private void Find()
    {
        var nearest = Owner.Parent?.GetInParents<UIScrollView>();
        if (ScrollView == null || (_auto && ScrollView != nearest))
        {
            ScrollView = nearest;
            _auto = true;
        }
        else if (ScrollView == nearest) _auto = true;
    }

    protected override void OnDisable()
    {
        if (_pressed && ScrollView != null) ScrollView.Press(false);
        _pressed = false;
        if (_auto) ScrollView = null;
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed)
    {
        if (ScrollView == null || !IsActiveAndEnabled) return;
        _pressed = pressed;
        ScrollView.Press(pressed);
        if (!pressed && _auto) Find();
    }

    void IUIDragHandler.OnDragStart(UITouch touch) { }
    void IUIDragHandler.OnDrag(UITouch touch, Vector2 delta)
    {
        if (ScrollView == null || !IsActiveAndEnabled) return;
        var cam = UIWorldCamera.For(Owner);
        if (cam != null)
        {
            // Seen in perspective: the finger's move measured on the content's own plane.
            var a = cam.ScreenToPlane(touch.Position - delta, ScrollView.Owner);
            var b = cam.ScreenToPlane(touch.Position, ScrollView.Owner);
            if (a != null && b != null) ScrollView.Drag(b.Value - a.Value);
            return;
        }
        ScrollView.Drag(delta);
    }
    void IUIDragHandler.OnDragEnd(UITouch touch) { }

    void IUIScrollHandler.OnScroll(float delta)
    {
        if (ScrollView != null && IsActiveAndEnabled) ScrollView.Scroll(delta);
    }
}

/// <summary>
/// Springs the view so the child nearest its centre is centred, after each drag, or on request.
/// </summary>
public sealed class UICenterOnChild : Component
{
    private UIScrollView? _scrollView;
    private bool _hooked;

    public float SpringStrength { get; set; } = 8f;

    /// <summary>Called with the child being centred.</summary>
    public Action<SceneObject>? OnCenter { get; set; }

    /// <summary>Called when the spring arrives.</summary>
    public Action? OnFinished { get; set; }

    public SceneObject? CenteredObject { get; private set; }

    public UIScrollView? ScrollView => _scrollView ??= Owner.GetInParents<UIScrollView>();

    protected override void OnEnable()
    {
        var sv = ScrollView;
        if (sv == null || _hooked) return;
        sv.DragEnded += OnDragEnded;
        _hooked = true;
    }

    protected override void OnDisable()
    {
        if (_scrollView != null && _hooked) _scrollView.DragEnded -= OnDragEnded;
        _hooked = false;
    }

    private void OnDragEnded(UIScrollView _) => Recenter();

    protected override void OnCloned(CloneMap map) => _hooked = false;

    /// <summary>Centres the active child nearest to the view's centre.</summary>
    public void Recenter()
    {
        var sv = ScrollView;
        if (sv == null) return;
        var panelObj = sv.Owner;
        var r = sv.Panel.FinalClipRegion;
        var centre = new Vector3(r.X, r.Y, 0);
        SceneObject? best = null;
        var bestDist = float.MaxValue;
        foreach (var c in Owner.Children)
        {
            if (!c.ActiveInHierarchy || c.IsDestroying) continue;
            var local = panelObj.InverseTransformPoint(c.Position);
            var d = Mask(sv, local - centre).LengthSquared();
            if (d < bestDist) { bestDist = d; best = c; }
        }
        if (best != null) CenterOn(best);
    }

    /// <summary>Springs the view so the target stands at its centre.</summary>
    public void CenterOn(SceneObject target)
    {
        var sv = ScrollView;
        if (sv == null) return;
        CenteredObject = target;
        var sp = Spring(sv, target, SpringStrength);
        sp.OnFinished = OnFinished;
        try { OnCenter?.Invoke(target); }
        catch (Exception e) { EngineLog.Error($"centre callback on '{Owner.Path}' failed: {e}"); }
    }

    internal static Vector3 Mask(UIScrollView sv, Vector3 v) =>
        new(sv.CanMoveHorizontally ? v.X : 0, sv.CanMoveVertically ? v.Y : 0, 0);

    internal static SpringPanel Spring(UIScrollView sv, SceneObject target, float strength)
    {
        var panelObj = sv.Owner;
        var r = sv.Panel.FinalClipRegion;
        var local = panelObj.InverseTransformPoint(target.Position);
        var offset = Mask(sv, local - new Vector3(r.X, r.Y, 0)) * panelObj.LocalScale;
        sv.CurrentMomentum = Vector3.Zero;
        return SpringPanel.Begin(panelObj, panelObj.LocalPosition - offset, strength);
    }
}

/// <summary>A click on this child centres it in its scroll view (through the centring component when there is one).</summary>
public sealed class UICenterOnClick : Component, IUIClickHandler
{
    void IUIClickHandler.OnClick(UITouch touch) => OnClick();

    /// <summary>Also called by name as a delayed call.</summary>
    public void OnClick()
    {
        var center = Owner.Parent?.GetInParents<UICenterOnChild>();
        if (center != null && center.Enabled)
        {
            center.CenterOn(Owner);
            return;
        }
        var sv = Owner.GetInParents<UIScrollView>();
        if (sv != null) UICenterOnChild.Spring(sv, Owner, 10f);
    }
}
