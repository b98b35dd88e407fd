using System.Numerics;
using Engine.UI;

namespace Game.Client.Battle;

/// <summary>
/// The field's scale: a stage wider than the screen is drawn at 0.7, the field layer and the
/// background lowered together around the pivot; a stage of the screen's width or less is locked
/// at the template's scale. The pinch component on the field layer holds the scale within its
/// bounds; the battle switches it off once the view stands on the tower's end, and
/// <see cref="SetZoomEnable"/> switches it on again. The end zoom grows the scale to 1 on a focus.
/// </summary>
public sealed class BattleZoom : Component
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;
    public const float TouchFactor = 0.002f;
    public const float EndZoomSpring = 40f;

    public float _minScale = 0.7f;
    public float _maxScale = 0.7f;
    public bool _isLock;
    public SceneObject? _background;
    public SceneObject? _foreground;
    public float _backgroundSize;
    public float _pivot;
    public float _pivotHalf;
    public float _lastUpdateScale;
    public UIScrollView? _scrollView;
    public PinchZoom? _pinchZoom;
    public Action? _battleZoomEndCallBack;
    public SceneObject? _focusTarget;
    public bool _isBattleEndZoom;
    public float _battleZoomScale = 1f;
    public float _battleEndZoomTime;

    /// <summary>The scale the pinch component holds; a locked zoom keeps the template's.</summary>
    public float Scale => _isLock && !_isBattleEndZoom ? Owner.LocalScale.X : _pinchZoom?._curScale ?? _maxScale;

    public void Init(float backgroundSize, SceneObject? background, SceneObject? foreground, float pivot, UIScrollView? scrollView)
    {
        _backgroundSize = backgroundSize;
        _pivot = pivot;
        _pivotHalf = pivot / 2f;
        _scrollView = scrollView;
        _background = background;
        _foreground = foreground;
        _pinchZoom = Owner.GetOrAdd<PinchZoom>();
        _pinchZoom.InitPinchZoom(_maxScale, _minScale, _maxScale, scrollView);
        _pinchZoom.Changefactor(TouchFactor);
        var m = Math.Max(DesignWidth / backgroundSize, _minScale);
        if (m >= 1f)
        {
            _isLock = true;
            _pinchZoom.Enabled = false;
            return;
        }
        _minScale = m;
        _pinchZoom.ChangeScale(_minScale, _maxScale);
        if (foreground?.GetInChildren<UITexture>(true) is { } fg) fg.Width = (int)backgroundSize;
        var aspect = SceneDirector.GetLetterBox() is { } box && box._isHorizontal ? box.GetUIAspect() : 1f;
        foreach (var tex in background?.GetAllInChildren<UITexture>(true) ?? [])
        {
            var width = (int)(aspect * backgroundSize);
            var sx = (int)tex.Owner.LocalScale.X;
            if (sx > 1) width /= sx;
            // Never narrower or lower than the window at the field's smallest scale, so no edge shows.
            tex.Width = Math.Max(width, (int)Math.Ceiling(DesignWidth / _maxScale) + 2);
            tex.Height = Math.Max(tex.Height, (int)Math.Ceiling((DesignHeight + 2 * LoweredBy(_maxScale)) / _maxScale) + 2);
        }
        UpdateZoom();
    }

    /// <summary>How far the field and the background are lowered at a scale.</summary>
    public float LoweredBy(float s) => _pivot * (1f - s) + _pivotHalf * (1f - s);

    /// <summary>Applies the pinch component's scale to the field layer and the background; the view keeps to the field.</summary>
    public void UpdateZoom()
    {
        var s = _pinchZoom?._curScale ?? _maxScale;
        if (s != _lastUpdateScale)
        {
            _lastUpdateScale = s;
            var y = -LoweredBy(s);
            Owner.LocalScale = new Vector3(s, s, 1f);
            Owner.LocalPosition = new Vector3(0f, y, 0f);
            if (_background != null)
            {
                _background.LocalScale = new Vector3(s, s, 1f);
                _background.LocalPosition = new Vector3(_background.LocalPosition.X, y, 0f);
                WidenBackground(s);
            }
            if (_scrollView != null)
            {
                _scrollView.InvalidateBounds();
                _scrollView.RestrictWithinBounds(false, true, false);
            }
        }
        if (_isBattleEndZoom && _scrollView != null && _focusTarget != null)
        {
            var spring = Util.MoveScrollView(_scrollView, _focusTarget, false, true);
            if (spring != null) spring.Strength = EndZoomSpring;
        }
    }

    /// <summary>
    /// The view jumps so the field's left end (the tower) meets the screen's left edge, and stays:
    /// the scroll view is switched off. Without a scroll view the view's object moves itself.
    /// </summary>
    public void FocusTowerEnd()
    {
        var view = View;
        if (view == null) return;
        var delta = new Vector3(_backgroundSize * Scale / 2f - DesignWidth / 2f - view.LocalPosition.X, 0f, 0f);
        if (_scrollView == null)
        {
            view.LocalPosition += delta;
            return;
        }
        _scrollView.DisableSpring();
        _scrollView.MoveRelative(delta);
        _scrollView.Enabled = false;
    }

    /// <summary>The object the view moves: the scroll view's ("BattleZone"), else the field layer's grandparent.</summary>
    private SceneObject? View => _scrollView?.Owner ?? Owner.Parent?.Parent;

    /// <summary>The field x at the middle of the screen.</summary>
    public float ViewCenterX()
    {
        var s = Scale;
        var x = View?.LocalPosition.X ?? 0f;
        return _backgroundSize / 2f - x / (s == 0f ? 1f : s);
    }

    /// <summary>The background stands where the view stands, wide enough to reach both screen edges from there.</summary>
    public void UpdateBackgroundPosition()
    {
        if (_background == null) return;
        var x = View?.LocalPosition.X ?? 0f;
        _background.LocalPosition = new Vector3(x, _background.LocalPosition.Y, 0f);
        if (!_isLock) WidenBackground(Scale);
    }

    private void WidenBackground(float scale)
    {
        if (_background == null) return;
        var x = Math.Abs(_background.LocalPosition.X);
        var s = scale <= 0f ? 1f : scale;
        foreach (var tex in _background.GetAllInChildren<UITexture>(true))
            tex.Width = Math.Max(tex.Width, (int)Math.Ceiling((DesignWidth + 2f * x) / s) + 2);
    }

    /// <summary>Enabling does nothing when the stage fits the screen; otherwise the pinch component follows.</summary>
    public void SetZoomEnable(bool enable)
    {
        if (enable && Math.Max(DesignWidth / _backgroundSize, _minScale) >= 1f) return;
        if (_pinchZoom != null) _pinchZoom.Enabled = enable;
    }

    /// <summary>Starts the end zoom: the scale grows to 1 while the view springs to the focus; the zoom locks when done.</summary>
    public void GameEndZoom(SceneObject? focus, Action? callback)
    {
        _isBattleEndZoom = true;
        _focusTarget = focus;
        _battleZoomEndCallBack = callback;
        _battleZoomScale = _pinchZoom?._curScale ?? _maxScale;
        if (_pinchZoom != null) _pinchZoom.Enabled = false;
    }

    protected override void Update()
    {
        if (_isLock || _pinchZoom == null) return;
        if (_isBattleEndZoom)
        {
            if (_battleEndZoomTime <= 1f)
            {
                _battleEndZoomTime += Time.DeltaTime / 0.01f;
                _pinchZoom._curScale = _battleZoomScale + (1f - _battleZoomScale) * Math.Clamp(_battleEndZoomTime, 0f, 1f);
            }
            else
            {
                _isLock = true;
                _battleZoomEndCallBack?.Invoke();
            }
        }
        UpdateZoom();
    }
}

/// <summary>A layer that follows a target's position by a factor, on one axis or both (content of the templates).</summary>
public sealed class BattleBackground : Component
{
    public enum Movement { Horizontal = 0, Vertical = 1, Unrestricted = 2, Max = 3 }

    public Movement _movement = Movement.Max;
    public SceneObject? _target;
    public float _offset = 1f;

    public static BattleBackground Get(SceneObject obj) => obj.GetOrAdd<BattleBackground>();

    public void Init(SceneObject? target, Movement movement, float offset)
    {
        _target = target;
        _movement = movement;
        _offset = offset;
    }

    protected override void Update()
    {
        if (_target == null) return;
        var p = Owner.LocalPosition;
        var t = _target.LocalPosition;
        var k = Owner.Parent?.LocalScale ?? Vector3.One;
        if (_movement is Movement.Horizontal or Movement.Unrestricted) p.X = t.X * (1f / k.X) * _offset;
        if (_movement is Movement.Vertical or Movement.Unrestricted) p.Y = _offset * t.Y * (1f / k.Y);
        Owner.LocalPosition = p;
    }
}
