/*
 * Sets a sprite's width and its object's rotation from the local positions of two other objects.
 * Awake, SetLine and Update all go through Step; the line's own position is not touched here.
 * Because local positions are compared, both ends need parents that share one local space.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>A line sprite stretched and turned between two points, shown while its target is.</summary>
public sealed class TargetLine : Component
{
    public SceneObject? _form;
    public SceneObject? _target;
    public Vector3 _prevformPos;
    public Vector3 _prevTargetPos;
    public float _offsetAngleX;
    public float _offsetAngleY;
    public UISprite? _line;

    protected override void Awake()
    {
        _line = Owner.Get<UISprite>();
        Step();
    }

    public void SetLine(SceneObject form, SceneObject target)
    {
        _form = form;
        _target = target;
        Step();
    }

    public void SetOffsetX(float x) => _offsetAngleX = x;
    public void SetOffsetY(float y) => _offsetAngleY = y;

    protected override void Update() => Step();

    private void Step()
    {
        // Until both ends are set the stored points stand, zero at first, which gives width 4 and
        // angle 0.
        if (_form is not null && _target is not null)
        {
            _prevformPos = new Vector3(_form.LocalPosition.X, _form.LocalPosition.Y, 0);
            _prevTargetPos = new Vector3(_target.LocalPosition.X, _target.LocalPosition.Y, 0);
        }
        // From (0, 0) to (30, 40) the length 50 gives width 54 and a turn of about 53.1 degrees
        // around Z.
        var d = _prevTargetPos - _prevformPos;
        if (_line != null) _line.Width = (int)(d.Length() + 4);
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Owner.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(_offsetAngleX, _offsetAngleY, angle));
        if (_target is not null && _line != null) _line.Enabled = _target.ActiveInHierarchy;
    }
}
