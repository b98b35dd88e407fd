/*
 * Offsets an object by a fresh random vector on each update until a countdown runs out, then
 * writes the stored rest position back. Add captures that position when it creates the component,
 * StartShaking only arms the countdown, and Update does the moving. Every offset starts from the
 * rest position, not the last one, so the jitter does not drift.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>Jitters an object around its rest position for a time (screen and hit shakes), then puts it back exactly.</summary>
public sealed class Shaking : Component
{
    private static readonly Random Dice = new();

    public bool _shaking;
    public float _time;
    public float _shakeAmount = 0.7f;
    public Vector3 _originalPos;
    public bool _freezeX, _freezeY, _freezeZ;

    public static Shaking Add(SceneObject obj)
    {
        var s = obj.Get<Shaking>();
        if (s != null) return s;
        s = obj.Add<Shaking>();
        s.Init();
        return s;
    }

    /// <summary>
    /// After the object is moved on purpose, call this again before a shake, or the shake plays
    /// around the old spot and ends there.
    /// </summary>
    public void Init() => _originalPos = Owner.LocalPosition;

    public void StartShaking(float time, float shakeAmount)
    {
        _time = time;
        _shakeAmount = shakeAmount;
        _shaking = true;
    }

    public void StopShaking()
    {
        _shaking = false;
        _time = 0;
        Owner.LocalPosition = _originalPos;
    }

    public void Freeze(bool freezeX, bool freezeY, bool freezeZ)
    {
        _freezeX = freezeX;
        _freezeY = freezeY;
        _freezeZ = freezeZ;
    }

    protected override void Update()
    {
        if (!_shaking) return;
        if (_time > 0)
        {
            var p = _originalPos + InsideUnitSphere() * _shakeAmount;
            if (_freezeX) p.X = _originalPos.X;
            if (_freezeY) p.Y = _originalPos.Y;
            if (_freezeZ) p.Z = _originalPos.Z;
            Owner.LocalPosition = p;
            _time -= Time.DeltaTime;
            return;
        }
        StopShaking();
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            // Drawn from a cube and kept only inside the unit sphere: (0.9, 0.9, 0) has squared
            // length 1.62 and is drawn again.
            var v = new Vector3(Dice.NextSingle() * 2 - 1, Dice.NextSingle() * 2 - 1, Dice.NextSingle() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
