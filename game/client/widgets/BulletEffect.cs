/*
 * Play sends each bullet through two chained tweens: a jump from the owner's origin to a random
 * point, whose end delegate FlyToTarget starts the flight to the target, whose end delegate
 * Arrived counts it in. The count in _endBulletCount against the size of _bulletList decides when
 * the burst is over, so the list must keep its size during a burst. Update only times the arrival
 * flash.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>
/// A burst of small objects that jump out of the object and then fly to a target (gained currency
/// flying to its counter), with a flash at each arrival; calls back once every bullet has arrived.
/// A burst with nowhere to fly or nothing to fly calls back on the next frame.
/// </summary>
public sealed class BulletEffect : Component
{
    public delegate void BulletEffectDelegate();

    private static readonly Random Dice = new();

    public BulletEffectDelegate? _callback;
    public List<SceneObject> _bulletList = new();
    public SceneObject? _showEffect;
    public SceneObject? _target;
    public Vector2 _appearRangeStart, _appearRangeEnd;
    public float _appearHeight;
    public float _appearDurationRangeStart = 0.3f, _appearDurationRangeEnd = 0.5f;
    public float _appearAcceleration;
    public float _targetDelay = 0.5f;
    public float _targetHeight;
    public float _targetDurationRangeStart = 0.3f, _targetDurationRangeEnd = 0.5f;
    public float _targetAcceleration;
    public SceneObject? _finishEffect;
    public float _finishEffectRepeatTime = 0.2f;
    public int _endBulletCount;
    public float _finishTime;

    public void Play(SceneObject? target, BulletEffectDelegate? callback)
    {
        // A null target keeps the one set earlier, so a burst can be replayed without naming it
        // again.
        if (target is not null) _target = target;
        if (_target is null || _bulletList.Count == 0)
        {
            if (callback != null) StartRoutine(CallBackLater(callback));
            return;
        }
        _callback = callback;
        _endBulletCount = 0;
        // The end of a burst can leave the owner switched off and leaves each bullet off, so a
        // replay must switch them on again.
        Owner.SetActive(true);
        foreach (var bullet in _bulletList)
        {
            var x = Range(_appearRangeStart.X, _appearRangeEnd.X);
            var y = Range(_appearRangeStart.Y, _appearRangeEnd.Y);
            bullet.SetActive(true);
            bullet.LocalPosition = Vector3.Zero;
            var jump = TweenJump.Begin(bullet, Range(_appearDurationRangeStart, _appearDurationRangeEnd), Vector3.Zero,
                new Vector3(x, y, 0), x < 0 ? -_appearHeight : _appearHeight, 1, 0, 0, false);
            jump.SetAcceleration(_appearAcceleration);
            jump._endDelegate = FlyToTarget;
        }
        _showEffect?.SetActive(true);
    }

    private IEnumerator CallBackLater(BulletEffectDelegate callback)
    {
        yield return null;
        callback();
    }

    private void FlyToTarget(SceneObject bullet, int _, int __)
    {
        // The target's position is read once, before the delay, so a target that moves later is
        // not followed. This flight uses world positions, while the first jump used local ones.
        var to = _target is null ? bullet.Position : _target.Position;
        var jump = TweenJump.Begin(bullet, Range(_targetDurationRangeStart, _targetDurationRangeEnd), bullet.Position, to,
            bullet.LocalPosition.X < 0 ? -_targetHeight : _targetHeight, 1, _targetDelay, 0, true);
        jump.SetAcceleration(_targetAcceleration);
        jump._endDelegate = Arrived;
    }

    private void Arrived(SceneObject bullet, int _, int __)
    {
        _endBulletCount++;
        bullet.SetActive(false);
        // Arrivals while the flash is lit neither restart it nor extend its time.
        if (_finishEffect is not null && !_finishEffect.ActiveSelf)
        {
            _finishTime = 0;
            _finishEffect.SetActive(true);
        }
        // With three bullets, the first two arrivals return here and the third ends the burst.
        if (_endBulletCount < _bulletList.Count) return;
        _showEffect?.SetActive(false);
        if (!Owner.Has<TimeBomb>()) Owner.SetActive(false);
        var cb = _callback;
        // Cleared before the call, so a callback that starts another burst does not lose the new
        // callback.
        _callback = null;
        cb?.Invoke();
    }

    protected override void Update()
    {
        if (_finishEffect is null || !_finishEffect.ActiveSelf) return;
        _finishTime += Time.DeltaTime;
        if (_finishTime < _finishEffectRepeatTime) return;
        _finishTime = 0;
        _finishEffect.SetActive(false);
    }

    /// <summary>
    /// Linear between the ends: 0.3 and 0.5 with a draw of 0.5 give 0.4.
    /// </summary>
    private static float Range(float a, float b) => a + (b - a) * Dice.NextSingle();
}
