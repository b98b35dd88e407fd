using System.Numerics;
using Engine.UI;
using Game.Client.Shell.Popups;

namespace Game.Client.Widgets;

/// <summary>What two fingers did this frame: nothing, a pinch move (with its distance change) or the end of a pinch.</summary>
public enum PinchPhase { None, Moving, Ended }

/// <summary>The pinch measurement the pinch components share, from the engine's fingers of this frame.</summary>
public static class PinchMeasure
{
    /// <summary>
    /// Exactly two fingers both moving: the change of their distance (positive when they spread) and
    /// the two finger-to-finger vectors; two fingers of which one lifted: the end; else nothing.
    /// </summary>
    public static PinchPhase Read(IReadOnlyList<FingerTouch> fingers, out float change, out Vector2 prev, out Vector2 cur)
    {
        change = 0;
        prev = cur = Vector2.Zero;
        if (fingers.Count != 2) return PinchPhase.None;
        var (a, b) = (fingers[0], fingers[1]);
        if (a.Phase == TouchPhase.Moved && b.Phase == TouchPhase.Moved)
        {
            cur = a.Position - b.Position;
            prev = (a.Position - a.Movement) - (b.Position - b.Movement);
            change = cur.Length() - prev.Length();
            return PinchPhase.Moving;
        }
        if (a.Phase is TouchPhase.Ended or TouchPhase.Cancelled || b.Phase is TouchPhase.Ended or TouchPhase.Cancelled)
            return PinchPhase.Ended;
        return PinchPhase.None;
    }

    /// <summary>A popup or a message box is open: a pinch over a dialog leaves the view behind it alone.</summary>
    public static bool DialogOpen(World world) =>
        (world.FindFirst<PopupManager>()?.CheckOpenPopupCount() ?? 0) > 0
        || (world.FindFirst<MsgBox>()?.CheckOpenPopupCount() ?? 0) > 0;

    /// <summary>The bound scroll view drags again, with its press let go and no fling left.</summary>
    public static void Release(UIScrollView? view)
    {
        if (view == null) return;
        view.Enabled = true;
        view.Press(false);
        view.CurrentMomentum = Vector3.Zero;
    }
}

/// <summary>A scale value a two-finger pinch changes between bounds (the battle zoom reads it).</summary>
public sealed class PinchZoom : Component
{
    public SceneObject? _target;
    public UIScrollView? _scrollView;
    public float _mouseFactor = 0.1f;
    public float _touchFactor = 0.02f;
    public float _curScale = 1f;
    public float _maxScale = 1f;
    public float _minScale = 0.5f;
    public Vector2 _prevDist, _curDist;
    public bool _isScaling;

    public void InitPinchZoom(float curScale, float minScale, float maxScale, UIScrollView? scrollView)
    {
        _curScale = curScale;
        _minScale = minScale;
        _maxScale = maxScale;
        _scrollView = scrollView;
    }

    public void ChangeScale(float minScale, float maxScale)
    {
        _minScale = minScale;
        _maxScale = maxScale;
    }

    public void Changefactor(float factor) => _touchFactor = factor;

    public bool IsScaling() => _isScaling;

    protected override void Update()
    {
        if (PinchMeasure.DialogOpen(World)) return;
        switch (PinchMeasure.Read(World.Input.Fingers, out var d, out _prevDist, out _curDist))
        {
            case PinchPhase.Moving:
                if (_scrollView != null) _scrollView.Enabled = false;
                var delta = d * _touchFactor;
                if (delta == 0 || float.IsNaN(delta)) return;
                _isScaling = true;
                UpdateScale(delta);
                break;
            case PinchPhase.Ended:
                _isScaling = false;
                PinchMeasure.Release(_scrollView);
                break;
        }
    }

    /// <summary>The scale moves by delta within the bounds; the lower bound wins where they cross.</summary>
    public void UpdateScale(float delta) => _curScale = MathF.Max(MathF.Min(_curScale + delta, _maxScale), _minScale);
}

/// <summary>A 3D camera's field of view a pinch narrows (fingers spread: closer) or widens (the world map).</summary>
public sealed class PinchZoom3D : Component
{
    public UIWorldCamera? _camera;
    public float _fieldOfView = 60f;
    public UIScrollView? _scrollView;
    public float _mouseFactor = 10f;
    public float _touchFactor = 0.05f;
    public float _minValue = 15f;
    public float _maxValue = 30f;
    public Vector2 _prevDist, _curDist;
    public bool _isScaling;

    public void Init(UIWorldCamera camera, UIScrollView? scrollView)
    {
        _camera = camera;
        _scrollView = scrollView;
        _fieldOfView = camera.FieldOfView;
    }

    public void ChangeValue(float minValue, float maxValue)
    {
        _minValue = minValue;
        _maxValue = maxValue;
    }

    public void Changefactor(float factor) => _touchFactor = factor;

    public bool IsScaling() => _isScaling;

    protected override void Update()
    {
        if (_camera == null || PinchMeasure.DialogOpen(World)) return;
        switch (PinchMeasure.Read(World.Input.Fingers, out var d, out _prevDist, out _curDist))
        {
            case PinchPhase.Moving:
                if (_scrollView != null) _scrollView.Enabled = false;
                var delta = -(d * _touchFactor);
                if (delta == 0 || float.IsNaN(delta)) return;
                _isScaling = true;
                UpdateView(delta);
                break;
            case PinchPhase.Ended:
                _isScaling = false;
                PinchMeasure.Release(_scrollView);
                break;
        }
    }

    public void UpdateView(float delta)
    {
        _fieldOfView = MathF.Max(MathF.Min(_fieldOfView + delta, _maxValue), _minValue);
        if (_camera != null) _camera.FieldOfView = _fieldOfView;
    }
}

/// <summary>
/// Scales a scroll item's own object in fixed steps while two fingers pinch, between bounds; the
/// scroll item does not drag meanwhile and settles into its panel once the pinch ends.
/// </summary>
public sealed class PinchZoomScrollItem : Component
{
    public const float Step = 0.08f;

    public SceneObject? _target;
    public float _scale_factor = Step;
    public float _maxScale = 1f;
    public float _minScale = 0.5f;
    public Vector2 _prevDist, _curDist;
    public bool _isScaling;

    public bool IsScaling() => _isScaling;

    protected override void Update()
    {
        var scale = Owner.LocalScale.X;
        switch (PinchMeasure.Read(World.Input.Fingers, out var d, out _prevDist, out _curDist))
        {
            case PinchPhase.Moving:
                // A fixed step per frame, whatever the fingers travelled.
                if (d > 0 && scale < _maxScale)
                {
                    _isScaling = true;
                    UpdateScale(MathF.Min(scale + _scale_factor, _maxScale));
                }
                else if (d < 0 && scale > _minScale)
                {
                    _isScaling = true;
                    UpdateScale(MathF.Max(scale - _scale_factor, _minScale));
                }
                break;
            case PinchPhase.Ended:
                _isScaling = false;
                if (Owner.LocalScale.X <= _minScale) Owner.LocalScale = new Vector3(_minScale, _minScale, 1);
                Owner.Get<ScrollItem>()?.OnScroll(0.001f);
                break;
        }
    }

    /// <summary>Sets the scale and ends any press or drag of the scroll item.</summary>
    public void UpdateScale(float v)
    {
        Owner.LocalScale = new Vector3(v, v, 1);
        Owner.Get<ScrollItem>()?.OnPress(false);
    }
}

/// <summary>Reports one left or right swipe per touch, once the finger travelled a fifth of the screen width.</summary>
public sealed class SlideTouchInput : Component
{
    public enum Direction { Left = 0, Right = 1 }

    public delegate void SlideTouchInputDelegate(SceneObject obj, Direction direction);

    public SlideTouchInputDelegate? _callback;
    public bool _isTouch;
    public Vector3 _touchBegan, _touchMove;
    public float _rotateDeltaSensibilityWidth;

    public static SlideTouchInput Add(SceneObject obj) => obj.Get<SlideTouchInput>() ?? obj.Add<SlideTouchInput>();

    protected override void Awake() => _rotateDeltaSensibilityWidth = UIRoot.DesignWidth * 0.2f;

    public void SetDelegate(SlideTouchInputDelegate? callback) => _callback = callback;

    protected override void Update()
    {
        var fingers = World.Input.Fingers;
        if (fingers.Count == 0) return;
        var t = fingers[0];
        switch (t.Phase)
        {
            case TouchPhase.Began:
                _touchBegan = new Vector3(t.Position, 0);
                _touchMove = Vector3.Zero;
                _isTouch = false;
                break;
            case TouchPhase.Moved when !_isTouch:
                _touchMove = new Vector3(t.Position, 0);
                var dx = _touchMove.X - _touchBegan.X;
                if (dx < -_rotateDeltaSensibilityWidth) Move(true);
                else if (dx > _rotateDeltaSensibilityWidth) Move(false);
                break;
            case TouchPhase.Ended or TouchPhase.Cancelled:
                _touchBegan = _touchMove = Vector3.Zero;
                _isTouch = false;
                break;
        }
    }

    public void Move(bool isLeft)
    {
        _isTouch = true;
        _callback?.Invoke(Owner, isLeft ? Direction.Left : Direction.Right);
    }
}

/// <summary>Moves a background layer left by the same share of its spare width as a dragged layer has moved of its own.</summary>
public sealed class TownPerspective : Component
{
    public const float ScreenWidth = UIRoot.DesignWidth;

    public SceneObject? _target;
    public float _targetMoveSizeX;
    public float _possibleMoveSizeX;

    protected override void Awake()
    {
        var widths = Owner.GetAllInChildren<UISprite>(true).Sum(s => (float)s.Width);
        _possibleMoveSizeX = widths * Owner.LocalScale.X - ScreenWidth - 14;
    }

    public void SetTarget(SceneObject target)
    {
        _target = target;
        var box = target.Get<BoxCollider>();
        _targetMoveSizeX = (box?.EffectiveSize.X ?? 0) - ScreenWidth;
    }

    protected override void Update()
    {
        if (_target == null || _targetMoveSizeX == 0) return;
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(-MathF.Abs(_possibleMoveSizeX * (MathF.Abs(_target.LocalPosition.X) / _targetMoveSizeX)), p.Y, p.Z);
    }
}
