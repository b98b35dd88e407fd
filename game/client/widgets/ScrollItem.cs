using System.Numerics;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Drags a content object inside a clipping panel with the finger: momentum, an optional spring
/// back into the panel, the mouse wheel, and relative moves by code (bringing a child into view).
/// It sits on the panel's object; presses reach it through its own collider or through a
/// <see cref="DragScrollItem"/> on a child. The content's place is kept in whole units.
/// </summary>
public class ScrollItem : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    public enum DragEffect { None = 0, Momentum = 1, MomentumAndSpring = 2 }

    /// <summary>A desktop wheel notch moves a list about one row of 100, as a short flick of the finger would.</summary>
    public const float DefaultWheelFactor = -160f;

    public SceneObject? target;
    public UIPanel? panelRegion;
    public Vector3 scrollMomentum = Vector3.Zero;
    public bool restrictWithinPanel = true;
    public Widget? contentRect;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public float momentumAmount = 35f;
    public PinchZoomScrollItem? _pinchZoom;
    public Vector3 scale = new(1, 1, 0);
    public float scrollWheelFactor = DefaultWheelFactor;

    private UIDragPlane mPlane;
    private Vector3 mTargetPos;
    private Vector3 mLastPos;
    private Vector3 mMomentum = Vector3.Zero;
    private Vector3 mScroll = Vector3.Zero;
    private (Vector3 Min, Vector3 Max) mBounds;
    private int mTouchID;
    private bool mStarted;
    private bool mPressed;

    /// <summary>The per-axis drag factor.</summary>
    public Vector3 dragMovement { get => scale; set => scale = value; }

    public bool IsPressed => mPressed;
    public bool IsDragStarted => mStarted;
    public Vector3 Momentum => mMomentum;

    /// <summary>The content's bounds in the panel's space, as last measured.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds() => mBounds;

    protected override void Awake() => _pinchZoom ??= Owner.Get<PinchZoomScrollItem>();

    protected override void OnEnable()
    {
        if (scrollWheelFactor != 0f)
        {
            scrollMomentum = scale * scrollWheelFactor;
            scrollWheelFactor = 0f;
        }
        if (contentRect == null && target != null) contentRect = target.Get<Widget>();
        mTargetPos = target != null ? target.Position : Vector3.Zero;
    }

    protected override void OnDisable() => mStarted = false;

    private bool Pinching => _pinchZoom != null && _pinchZoom.IsScaling();

    private void FindPanel()
    {
        if (panelRegion == null && target != null) panelRegion = target.Parent?.GetInParents<UIPanel>();
        if (panelRegion == null) panelRegion = Owner.Get<UIPanel>();
    }

    // ---- input ---------------------------------------------------------------------------------

    void IUIPressHandler.OnPress(UITouch touch, bool pressed) => OnPress(pressed);
    void IUIDragHandler.OnDragStart(UITouch touch) { }
    void IUIDragHandler.OnDrag(UITouch touch, Vector2 delta) => OnDrag();
    void IUIDragHandler.OnDragEnd(UITouch touch) { }
    void IUIScrollHandler.OnScroll(float delta) => OnScroll(delta);

    /// <summary>A press (true) or release (false) of the current touch.</summary>
    public void OnPress(bool pressed)
    {
        if (Pinching)
        {
            mStarted = false;
            mPressed = false;
            return;
        }
        var touch = UICamera.CurrentTouch;
        var id = touch?.Id ?? -1;
        if (id is -2 or -3) return;
        var ts = Time.TimeScale;
        if ((ts < 0.01f && ts != 0f) || !IsActiveAndEnabled || target == null) return;
        if (pressed)
        {
            if (mPressed) return;
            mStarted = false;
            mPressed = true;
            mTouchID = id;
            CancelMovement();
            if (restrictWithinPanel && panelRegion == null) FindPanel();
            if (restrictWithinPanel) UpdateBounds();
            CancelSpring();
            var at = touch != null ? new Vector3(touch.Position, target.Position.Z) : target.Position;
            var rotation = panelRegion != null ? UIDragPlane.WorldRotation(panelRegion.Owner) : UIDragPlane.CameraRotation(Owner);
            mPlane = UIDragPlane.Through(at, rotation);
            mLastPos = at;
            if (touch != null)
            {
                var (o, d) = UIDragPlane.RayFor(Owner, touch.Position);
                if (mPlane.Raycast(o, d, out var hit)) mLastPos = hit;
            }
            return;
        }
        // A release sent by code (a child switched off mid-drag) carries no touch: it ends the press whatever finger held it.
        if (!mPressed || (touch != null && id != mTouchID)) return;
        mPressed = false;
        if (restrictWithinPanel && dragEffect == DragEffect.MomentumAndSpring && panelRegion != null
            && panelRegion.ConstrainTargetToBounds(target, ref mBounds, false))
            CancelMovement();
    }

    /// <summary>A move of the pressed touch.</summary>
    public void OnDrag()
    {
        var touch = UICamera.CurrentTouch;
        if (!mPressed || touch == null || touch.Id != mTouchID || !IsActiveAndEnabled || target == null) return;
        // A move past the click distance is no click (the event system judges that already).
        var (origin, dir) = UIDragPlane.RayFor(Owner, touch.Position);
        if (!mPlane.Raycast(origin, dir, out var hit)) return;
        var offset = hit - mLastPos;
        mLastPos = hit;
        if (!mStarted)
        {
            mStarted = true;
            offset = Vector3.Zero;
        }
        if (offset.X != 0f || offset.Y != 0f)
        {
            offset = ToLocalDirection(target, offset);
            offset = new Vector3(offset.X * scale.X, offset.Y * scale.Y, offset.Z * scale.Z);
            offset = ToWorldDirection(target, offset);
        }
        if (dragEffect != DragEffect.None)
            mMomentum = Vector3.Lerp(mMomentum, mMomentum + offset * (momentumAmount * 0.01f), 0.67f);
        var before = target.LocalPosition;
        Move(offset);
        if (restrictWithinPanel)
        {
            var shift = target.LocalPosition - before;
            mBounds = (mBounds.Min + shift, mBounds.Max + shift);
            if (dragEffect != DragEffect.MomentumAndSpring && panelRegion != null
                && panelRegion.ConstrainTargetToBounds(target, ref mBounds, true))
                CancelMovement();
        }
    }

    /// <summary>A wheel turn over the content.</summary>
    public void OnScroll(float delta)
    {
        // Where the content pinch-zooms, a desktop's wheel is its pinch, not a scroll.
        if (_pinchZoom != null && _pinchZoom.IsActiveAndEnabled && World.Input.Wheel != 0) return;
        if (!IsActiveAndEnabled) return;
        // Content at rest may have been placed by code since the last drag: the turn starts from where it is.
        if (!mPressed && mMomentum == Vector3.Zero && target != null) mTargetPos = target.Position;
        mScroll -= scrollMomentum * (delta * 0.05f);
    }

    // ---- moving --------------------------------------------------------------------------------

    /// <summary>Moves the object (and the content with it) by a local amount and its clip offset back, so the view stays put.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        if (panelRegion == null) FindPanel();
        if (panelRegion == null) return;
        Owner.LocalPosition += relative;
        panelRegion.ClipOffset -= new Vector2(relative.X, relative.Y);
        UpdateBounds();
    }

    /// <summary>Moves the content by a world amount, kept in whole units inside a panel.</summary>
    private void Move(Vector3 worldDelta)
    {
        if (Pinching || target == null) return;
        // Content a spring is bringing back starts its next move from where the spring left it.
        var spring = target.Get<SpringPosition>();
        if (spring != null && spring.Enabled)
        {
            spring.Enabled = false;
            mTargetPos = target.Position;
        }
        if (panelRegion != null)
        {
            mTargetPos += worldDelta;
            var parent = target.Parent;
            if (parent != null)
            {
                var local = parent.InverseTransformPoint(mTargetPos);
                target.LocalPosition = new Vector3(UIMotion.RoundEven(local.X), UIMotion.RoundEven(local.Y), local.Z);
            }
            else target.Position = mTargetPos;
            panelRegion.Owner.Get<UIScrollView>()?.UpdateScrollbars(false);
            return;
        }
        target.Position += worldDelta;
    }

    private void LateUpdateMotion()
    {
        if (target == null) return;
        var dt = Time.UnscaledDeltaTime;
        mMomentum -= mScroll;
        mScroll = UIMotion.SpringLerp(mScroll, Vector3.Zero, 20f, dt);
        if (mMomentum.Length() < 0.0001f) return;
        if (mPressed)
        {
            UIMotion.SpringDampen(ref mMomentum, 9f, dt);
            return;
        }
        if (panelRegion == null) FindPanel();
        Move(UIMotion.SpringDampen(ref mMomentum, 9f, dt));
        if (restrictWithinPanel && panelRegion != null)
        {
            UpdateBounds();
            if (panelRegion.ConstrainTargetToBounds(target, ref mBounds, dragEffect == DragEffect.None)) CancelMovement();
            else CancelSpring();
        }
        UIMotion.SpringDampen(ref mMomentum, 9f, dt);
        if (mMomentum.Length() < 0.0001f) CancelMovement();
    }

    protected override void LateUpdate() => LateUpdateMotion();

    /// <summary>Stops the content where it stands, in whole units.</summary>
    public void CancelMovement()
    {
        if (target != null)
        {
            target.LocalPosition = UIMotion.Round(target.LocalPosition);
            mTargetPos = target.Position;
        }
        else mTargetPos = Vector3.Zero;
        mMomentum = Vector3.Zero;
        mScroll = Vector3.Zero;
    }

    /// <summary>Stops a spring that brings the content back.</summary>
    public void CancelSpring()
    {
        var sp = target?.Get<SpringPosition>();
        if (sp != null) sp.Enabled = false;
    }

    /// <summary>Measures the content in the panel's space: the content rect's corners, else every widget under the target.</summary>
    public void UpdateBounds()
    {
        if (panelRegion == null || target == null) return;
        if (contentRect != null)
        {
            Matrix4x4.Invert(panelRegion.Owner.LocalToWorld, out var inv);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in contentRect.WorldCorners)
            {
                var l = Vector3.Transform(c, inv);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
            mBounds = (min, max);
            return;
        }
        mBounds = UIMotion.CalculateRelativeWidgetBounds(panelRegion.Owner, target);
    }

    private static Vector3 ToLocalDirection(SceneObject o, Vector3 world) =>
        o.InverseTransformPoint(world) - o.InverseTransformPoint(Vector3.Zero);

    private static Vector3 ToWorldDirection(SceneObject o, Vector3 local) =>
        o.TransformPoint(local) - o.TransformPoint(Vector3.Zero);
}

/// <summary>
/// On a child of dragged content (a button, a card): press, drag and wheel on it reach the
/// <see cref="ScrollItem"/> among its parents, so dragging on the child drags the content.
/// </summary>
public sealed class DragScrollItem : Component, IUIPressHandler, IUIDragHandler, IUIScrollHandler
{
    public ScrollItem? scrollItem;
    private SceneObject? mTrans;
    private ScrollItem? mScroll;
    private bool mAutoFind;
    private bool mStarted;

    /// <summary>The item being driven now.</summary>
    public ScrollItem? Driven => mScroll;

    private void FindScrollItem()
    {
        mTrans ??= Owner;
        var nearest = mTrans.GetInParents<ScrollItem>();
        if (scrollItem == null || (mAutoFind && scrollItem != nearest))
        {
            scrollItem = nearest;
            mAutoFind = true;
        }
        else if (scrollItem == nearest) mAutoFind = true;
        mScroll = scrollItem;
    }

    protected override void Start()
    {
        mTrans = Owner;
        FindScrollItem();
        mStarted = true;
    }

    protected override void OnEnable()
    {
        if (mStarted && (mAutoFind || mScroll == null)) FindScrollItem();
    }

    protected override void OnDisable()
    {
        if (mScroll != null) mScroll.OnPress(false);
        mScroll = null;
    }

    void IUIPressHandler.OnPress(UITouch touch, bool pressed) => OnPress(pressed);

    public void OnPress(bool pressed)
    {
        if (mAutoFind && mScroll != scrollItem)
        {
            mScroll = scrollItem;
            mAutoFind = false;
        }
        if (mScroll != null && IsActiveAndEnabled)
        {
            mScroll.OnPress(pressed);
            if (!pressed && mAutoFind) FindScrollItem();
        }
    }

    void IUIDragHandler.OnDragStart(UITouch touch) { }
    void IUIDragHandler.OnDrag(UITouch touch, Vector2 delta) { if (mScroll != null && IsActiveAndEnabled) mScroll.OnDrag(); }
    void IUIDragHandler.OnDragEnd(UITouch touch) { }
    void IUIScrollHandler.OnScroll(float delta) { if (mScroll != null && IsActiveAndEnabled) mScroll.OnScroll(delta); }
}

/// <summary>A parallax layer that follows a <see cref="ScrollItem"/> among its parents at the rate of its own size to the content's.</summary>
public sealed class ScrollItemLayers : Component
{
    public Vector2 _size;
    public ScrollItem? _scrollItem;
    public Vector2 _clippingSize;
    public BoxCollider? _targetCollider;

    protected override void Start()
    {
        _scrollItem = Owner.GetInParents<ScrollItem>() ?? Owner.Get<ScrollItem>();
        if (_scrollItem == null) return;
        var panel = _scrollItem.panelRegion ?? _scrollItem.Owner.Get<UIPanel>();
        if (panel != null) _clippingSize = new Vector2(panel.FinalClipRegion.Z, panel.FinalClipRegion.W);
        _targetCollider = _scrollItem.target?.Get<BoxCollider>();
        var (min, max) = UIMotion.CalculateRelativeWidgetBounds(Owner, Owner);
        _size = new Vector2(max.X - min.X, max.Y - min.Y);
    }

    protected override void Update()
    {
        var item = _scrollItem;
        var t = item?.target;
        if (item == null || t == null || _targetCollider == null) return;
        var box = _targetCollider.EffectiveSize;
        if (item.scale.X > 0f && box.X > 0f) Owner.LocalPosition = t.LocalPosition * (_size.X / box.X * 1.1f);
        else if (item.scale.Y > 0f && box.Y > 0f) Owner.LocalPosition = t.LocalPosition * (_size.Y / box.Y * 1.1f);
    }
}

/// <summary>A parallax layer that follows a scroll view by the rate of its own size to a reference widget's.</summary>
public sealed class ScrollViewLayers : Component
{
    public Vector2 _size;
    public UIScrollView? _scrollView;
    public Widget? _target;
    public float _offset = 1.1f;

    public static ScrollViewLayers Get(SceneObject obj) => obj.GetOrAdd<ScrollViewLayers>();

    public void Init(UIScrollView? scrollView, Widget? target, float offset)
    {
        _scrollView = scrollView;
        _target = target;
        _offset = offset;
        var (min, max) = UIMotion.CalculateRelativeWidgetBounds(Owner, Owner);
        _size = new Vector2(max.X - min.X, max.Y - min.Y);
    }

    protected override void Update()
    {
        if (_scrollView == null || _target == null) return;
        var p = _scrollView.Owner.LocalPosition;
        float w = _target.Width, h = _target.Height;
        switch (_scrollView.Movement)
        {
            case UIScrollMovement.Horizontal:
                if (w > 0) Owner.LocalPosition = p * (_offset * _size.X / w);
                break;
            case UIScrollMovement.Vertical:
                if (h > 0) Owner.LocalPosition = p * (_offset * _size.Y / h);
                break;
            case UIScrollMovement.Unrestricted:
                if (w > 0 && h > 0) Owner.LocalPosition = new Vector3(p.X * _offset * _size.X / w, p.Y * _offset * _size.Y / h, 0);
                break;
        }
    }
}
