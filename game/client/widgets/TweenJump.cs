/*
 * SetJump, directly or through Begin, stores a path and places the target at its start; Update
 * then waits out the delay, advances the elapsed time and places the target on the arc each frame.
 * When the duration is used up, BounceStep_ either ends the jump or calls SetJump again for a
 * smaller hop, so a bounce is a new jump over the same fields. Positions are world or local
 * throughout, as _isWorldPos says.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>
/// Moves an object along parabolic arcs from a start to an end point (projectiles, currency
/// bullets, knock-backs), optionally faster the longer it flies, with bounces of shrinking hops.
/// Moves made by others during the jump shift the whole path. A jump of no duration ends at once at
/// its end point with its callback.
/// </summary>
public sealed class TweenJump : Component
{
    public delegate void TweenJumpBounceDelegate(SceneObject obj, int bounce, int userData1, int userData2);
    public delegate void TweenJumpEndDelegate(SceneObject obj, int userData1, int userData2);

    /// <summary>How far a bounce hops on, along the way the jump went.</summary>
    public const float BounceStep = 0.07f;

    public TweenJumpBounceDelegate? _bounceDelegate;
    public TweenJumpEndDelegate? _endDelegate;
    public SceneObject? _target;
    public bool _isWidth;
    public float _delay;
    public float _duration = 1f;
    public float _height;
    public int _jumps = 1;
    public int _bounce;
    public Vector3 _previousPos;
    public Vector3 _startPosition;
    /// <summary>
    /// Held as an offset from _startPosition, not a point, so shifting the start moves the end
    /// along with it; GetEndPos adds the two.
    /// </summary>
    public Vector3 _endPos;
    public bool _isWorldPos;
    public float _elapsed;
    public bool _isAcceleration;
    /// <summary>
    /// Flight seconds that build up the acceleration; SetAcceleration zeroes them but SetJump does
    /// not, so bounces carry the build-up on.
    /// </summary>
    public float _acceleration;
    public float _accelerationValue;
    public bool _isJump;
    public int _userData1;
    public int _userData2;

    public static TweenJump Get(SceneObject target) => target.GetOrAdd<TweenJump>();

    public static TweenJump Begin(SceneObject target, float duration, Vector3 startPos, Vector3 endPos, float height, int jumps,
        float delay, int bounce, bool isWorldPos)
    {
        var t = Get(target);
        t.SetJump(target, duration, startPos, endPos, height, jumps, delay, bounce, isWorldPos);
        return t;
    }

    public static void Remove(SceneObject target)
    {
        var t = target.Get<TweenJump>();
        if (t == null) return;
        t.StopJump();
        Destroy(t);
    }

    protected override void Awake()
    {
        _userData1 = 0;
        _userData2 = 0;
    }

    public void SetJump(SceneObject target, float duration, Vector3 startPos, Vector3 endPos, float height, int jumps,
        float delay, int bounce, bool isWorldPos)
    {
        _target = target;
        _isWorldPos = isWorldPos;
        // Needs _target and _isWorldPos set first, as Place reads both.
        Place(startPos);
        _duration = duration;
        _height = height;
        _jumps = jumps;
        _delay = delay;
        _bounce = bounce;
        _startPosition = _previousPos = startPos;
        _endPos = endPos - startPos;
        _elapsed = 0;
        _isJump = true;
    }

    public void SetEndPos(Vector3 endPos) => _endPos = endPos - _startPosition;
    public Vector3 GetEndPos() => _startPosition + _endPos;
    public void SetWidth() => _isWidth = true;

    public void SetAcceleration(float accelerationValue)
    {
        _isAcceleration = true;
        _accelerationValue = accelerationValue;
        _acceleration = 0;
    }

    public void SetBounceDelegate(TweenJumpBounceDelegate? d) => _bounceDelegate = d;
    public void SetEndDelegate(TweenJumpEndDelegate? d) => _endDelegate = d;
    public void StopJump() => _isJump = false;
    public bool IsDone() => !_isJump;

    private Vector3 Current => _isWorldPos ? _target!.Position : _target!.LocalPosition;

    private void Place(Vector3 p)
    {
        if (_isWorldPos) _target!.Position = p;
        else _target!.LocalPosition = p;
    }

    protected override void Update()
    {
        if (_target is null || !_isJump) return;
        var dt = Time.DeltaTime;
        if (_delay > 0)
        {
            _delay = MathF.Max(0, _delay - dt);
            return;
        }
        _elapsed += dt;
        if (_isAcceleration && _elapsed < _duration)
        {
            // The extra speed grows to its full value over one duration: with a value of 2,
            // halfway through the build-up k is 1 and time runs twice as fast.
            var k = _accelerationValue * Math.Clamp(_acceleration / _duration, 0f, 1f);
            _acceleration += dt;
            _elapsed += k * dt;
        }
        var t = _duration > 0 ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        var a = t * _jumps;
        // The fraction is the place within the current arc: with 2 jumps, t = 0.75 gives 1.5, so
        // 0.5, the top of the second arc.
        a -= MathF.Floor(a);
        // The end of the last jump is its end, not the start of another.
        if (t >= 1f) a = 0;
        // Zero at both ends of an arc and exactly _height at a = 0.5.
        var arc = 4 * _height * a * (1 - a);
        var offset = t * _endPos;
        if (_isWidth) offset.X += arc; else offset.Y += arc;
        // Must run before Place: the gap between the actual position and the one last written is
        // what others moved the target by.
        _startPosition += Current - _previousPos;
        _previousPos = _startPosition + offset;
        Place(_previousPos);
        if (_elapsed >= _duration) BounceStep_();
    }

    private void BounceStep_()
    {
        if (_bounce <= 0)
        {
            // Cleared before the callback, so a jump the callback starts on this component keeps
            // running.
            _isJump = false;
            Place(_startPosition + _endPos);
            _endDelegate?.Invoke(_target!, _userData1, _userData2);
            return;
        }
        _bounceDelegate?.Invoke(_target!, _bounce, _userData1, _userData2);
        var bounces = _bounce - 1;
        // Normalizing a zero vector would give NaN, so a jump on the spot bounces in place.
        var way = _endPos.LengthSquared() > 0 ? Vector3.Normalize(_endPos) : Vector3.Zero;
        var from = Current;
        // Each hop shrinks from the one before: height 10 goes to 2, then 0.4; duration 1 to 0.65,
        // then 0.4225.
        var height = _height * 0.2f;
        var delay = _delay * 0.2f;
        var duration = _duration * 0.65f;
        SetJump(_target!, duration, from, from + way * BounceStep, height, 1, delay, bounces, _isWorldPos);
    }
}
