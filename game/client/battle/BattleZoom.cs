using System.Numerics;
using Engine.UI;

namespace Game.Client.Battle;

/// <summary>
/// The field's scale: a stage wider than the screen is drawn at 0.7, the field layer and the
/// background lowered together around the pivot; a stage of the screen's width or less is locked
/// at the template's scale. The view stands on the tower's end; pinching stays off in play.
/// </summary>
public sealed class BattleZoom : Component
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    public float _minScale = 0.7f;
    public float _maxScale = 0.7f;
    public bool _isLock;
    public SceneObject? _background;
    public SceneObject? _foreground;
    public float _backgroundSize;
    public float _pivot;
    public float _pivotHalf;
    public float _lastUpdateScale;

    /// <summary>The current scale; pinching would change it, the battle keeps it at the starting scale.</summary>
    public float _scale = 0.7f;

    public bool _pinchEnabled;

    /// <summary>The view's horizontal offset (the layer above the scaled field), in screen units.</summary>
    public float _viewX;

    public void Init(float backgroundSize, SceneObject? background, SceneObject? foreground, float pivot)
    {
        _backgroundSize = backgroundSize;
        _pivot = pivot;
        _pivotHalf = pivot / 2f;
        _background = background;
        _foreground = foreground;
        _scale = _maxScale;
        _pinchEnabled = true;
        var m = Math.Max(DesignWidth / backgroundSize, _minScale);
        if (m >= 1f)
        {
            _isLock = true;
            _pinchEnabled = false;
            _scale = Owner.LocalScale.X;
            return;
        }
        _minScale = m;
        if (foreground?.GetInChildren<UITexture>(true) is { } fg) fg.Width = (int)backgroundSize;
        var aspect = SceneDirector.GetLetterBox() is { } box && box._isHorizontal ? box.GetUIAspect() : 1f;
        foreach (var tex in background?.GetAllInChildren<UITexture>(true) ?? [])
        {
            var width = (int)(aspect * backgroundSize);
            var sx = (int)tex.Owner.LocalScale.X;
            if (sx > 1) width /= sx;
            // Never narrower or lower than the window at the field's scale, so no edge shows.
            tex.Width = Math.Max(width, (int)Math.Ceiling(DesignWidth / _maxScale) + 2);
            tex.Height = Math.Max(tex.Height, (int)Math.Ceiling((DesignHeight + 2 * LoweredBy(_maxScale)) / _maxScale) + 2);
        }
        UpdateZoom();
    }

    /// <summary>How far the field and the background are lowered at a scale.</summary>
    public float LoweredBy(float s) => _pivot * (1f - s) + _pivotHalf * (1f - s);

    /// <summary>Applies the current scale to the field layer and the background.</summary>
    public void UpdateZoom()
    {
        if (_scale == _lastUpdateScale) return;
        _lastUpdateScale = _scale;
        var y = -LoweredBy(_scale);
        Owner.LocalScale = new Vector3(_scale, _scale, 1f);
        Owner.LocalPosition = new Vector3(Owner.LocalPosition.X, y, 0f);
        if (_background != null)
        {
            _background.LocalScale = new Vector3(_scale, _scale, 1f);
            _background.LocalPosition = new Vector3(_background.LocalPosition.X, y, 0f);
        }
    }

    /// <summary>The view moves so the field's left end (the tower) meets the screen's left edge.</summary>
    public void FocusTowerEnd()
    {
        var s = _isLock ? Owner.LocalScale.X : _scale;
        _viewX = _backgroundSize * s / 2f - DesignWidth / 2f;
        if (Owner.Parent?.Parent is { } view) view.LocalPosition = new Vector3(_viewX, view.LocalPosition.Y, view.LocalPosition.Z);
    }

    /// <summary>The field x at the middle of the screen.</summary>
    public float ViewCenterX()
    {
        var s = _isLock ? Owner.LocalScale.X : _scale;
        return _backgroundSize / 2f - _viewX / (s == 0f ? 1f : s);
    }

    /// <summary>The background stands where the view stands, wide enough to reach both screen edges from there.</summary>
    public void UpdateBackgroundPosition()
    {
        if (_background == null) return;
        var view = Owner.Parent?.Parent;
        var x = view?.LocalPosition.X ?? 0f;
        _background.LocalPosition = new Vector3(x, _background.LocalPosition.Y, 0f);
        if (_isLock) return;
        var s = _scale <= 0f ? 1f : _scale;
        foreach (var tex in _background.GetAllInChildren<UITexture>(true))
            tex.Width = Math.Max(tex.Width, (int)Math.Ceiling((DesignWidth + 2f * Math.Abs(x)) / s) + 2);
    }

    public void SetPinch(bool enable) => _pinchEnabled = enable && !_isLock;

    /// <summary>Enabling does nothing when the stage fits the screen.</summary>
    public void SetZoomEnable(bool enable)
    {
        if (enable && Math.Max(DesignWidth / _backgroundSize, _minScale) >= 1f) return;
        SetPinch(enable);
    }

    protected override void Update()
    {
        if (_isLock) return;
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
