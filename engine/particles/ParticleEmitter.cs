using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// A small particle effect on an object: particles are born in a shape (point, circle, box) at a
/// rate over time and in bursts, fly with a start speed under gravity, and fade and shrink over
/// their life. It runs in scaled time (a paused battle freezes it) with dice of its own, keeps a
/// fixed pool of <see cref="MaxParticles"/> (nothing is allocated per frame once running), and
/// draws among the interface as quads, discs or streaks at its render queue: its material's queue,
/// or a widget's draw call plus an offset (see <see cref="UIQueuedDrawer"/>), so the draw-order
/// changers place it like a figure. Every setting is a plain property a layout template can set.
/// </summary>
public sealed class ParticleEmitter : UIQueuedDrawer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public Vector2 Size;
        public float Age;
        public float Lifetime;
        public float Rotation;
        public float AngularSpeed;
        public Color Color;
    }

    private const float MinDuration = 0.01f;
    private const int MostParticles = 100_000;
    private static int _seedCounter;

    private Particle[] _pool = [];
    private int _count;
    private ParticleRandom _random;
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;

    private float _duration = 5f;
    private int _maxParticles = 1000;
    private float _rate = 10f;
    private float _radius = 10f;
    private float _streak = 0.05f;
    private FloatRange _lifetime = 1f;
    private ParticleBurst[] _bursts = [];

    public ParticleEmitter() => Material = new Material("Particle", "Particles", UIRoot.FirstRenderQueue);

    // ---- the run ---------------------------------------------------------------------------

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value >= MinDuration ? value
            : throw new ArgumentOutOfRangeException(nameof(Duration), $"the duration must be at least {MinDuration} s, not {value}");
    }

    /// <summary>Starts a new cycle at the end of each one; else emission ends after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the first particle.</summary>
    public float StartDelay { get; set; }

    /// <summary>Plays from the start whenever the object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Runs in real frame time, through pauses and battle speeds.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Most particles alive at once; more are not born.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value is >= 1 and <= MostParticles ? value
            : throw new ArgumentOutOfRangeException(nameof(MaxParticles), $"at most 1 to {MostParticles} particles, not {value}");
    }

    /// <summary>A new seed at every start from a stop; else <see cref="RandomSeed"/> every time, so a run repeats exactly.</summary>
    public bool AutoRandomSeed { get; set; } = true;

    public uint RandomSeed { get; set; }

    public SimulationSpace SimulationSpace { get; set; }

    public ParticleScalingMode ScalingMode { get; set; }

    // ---- a new particle --------------------------------------------------------------------

    /// <summary>Seconds a particle lives (above 0).</summary>
    public FloatRange StartLifetime
    {
        get => _lifetime;
        set => _lifetime = value.Min > 0 && value.Max > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(StartLifetime), $"a particle's life must be above 0 s, not {value}");
    }

    /// <summary>Units per second along the birth direction.</summary>
    public FloatRange StartSpeed { get; set; } = 100f;

    /// <summary>Width and height of a particle (the diameter of a disc, the thickness of a streak).</summary>
    public FloatRange StartSize { get; set; } = 10f;

    /// <summary>Width and height picked apart from <see cref="StartSizeX"/> and <see cref="StartSizeY"/>.</summary>
    public bool SeparateSizeAxes { get; set; }

    public FloatRange StartSizeX { get; set; } = 10f;

    public FloatRange StartSizeY { get; set; } = 10f;

    /// <summary>Degrees, counter-clockwise.</summary>
    public FloatRange StartRotation { get; set; }

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularSpeed { get; set; }

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Units per second squared pulling particles down the emitter's y axis.</summary>
    public float Gravity { get; set; }

    // ---- emission --------------------------------------------------------------------------

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime
    {
        get => _rate;
        set => _rate = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(RateOverTime), $"the emission rate may not be negative, not {value}");
    }

    /// <summary>Particles emitted at once at times of each cycle.</summary>
    public ParticleBurst[] Bursts
    {
        get => _bursts;
        set => _bursts = value ?? [];
    }

    // ---- shape -----------------------------------------------------------------------------

    public EmitterShape Shape { get; set; }

    /// <summary>Radius of the circle shape.</summary>
    public float ShapeRadius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(ShapeRadius), $"the shape radius may not be negative, not {value}");
    }

    /// <summary>Stretches the circle; the size of the box (z is kept for the effects that set it, unused).</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>Births on the rim of the circle or the outline of the box only.</summary>
    public bool ShapeEdgeOnly { get; set; }

    public EmitDirection Direction { get; set; }

    /// <summary>Degrees of the flight with <see cref="EmitDirection.Angle"/>: 0 right, 90 up.</summary>
    public float EmitAngle { get; set; } = 90f;

    /// <summary>Degrees around <see cref="EmitAngle"/> the flight may turn (0: exactly along it).</summary>
    public float EmitSpread { get; set; }

    // ---- over the life ---------------------------------------------------------------------

    /// <summary>Multiplies the start colour from birth to death; none keeps it.</summary>
    public ColorGradient? ColorOverLifetime { get; set; }

    /// <summary>Size factor at birth (x) and at death (y), blended in between.</summary>
    public Vector2 SizeOverLifetime { get; set; } = Vector2.One;

    // ---- look ------------------------------------------------------------------------------

    public ParticleLook Look { get; set; }

    public BlendMode Blend { get; set; }

    /// <summary>Seconds of flight a streak spans.</summary>
    public float StreakLength
    {
        get => _streak;
        set => _streak = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(StreakLength), $"the streak length may not be negative, not {value}");
    }

    // ---- state -----------------------------------------------------------------------------

    public int ParticleCount => _count;

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a run that does not loop has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public bool IsPaused => _paused;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsRunning => _emitting || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    // ---- control ---------------------------------------------------------------------------

    /// <summary>Starts emitting from the start of a cycle; resumes a paused run; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing && _emitting) return;
        EnsurePool();
        Seed();
        _playing = true;
        _emitting = true;
        Idle = false;
        _time = 0f;
        _delayLeft = MathF.Max(0f, StartDelay);
        _emitCarry = 0f;
    }

    /// <summary>Ends emission; the living particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        if (clear) Clear();
    }

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (_playing || _count > 0) _paused = true;
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsurePool();
        if (!_playing && _count == 0) Seed();
        Spawn(count);
        Idle = false;
    }

    /// <summary>Plays every emitter under an object (its own included), inactive ones too.</summary>
    public static void PlayAll(SceneObject root)
    {
        foreach (var e in root.GetAllInChildren<ParticleEmitter>(includeInactive: true)) e.Play();
    }

    /// <summary>Stops every emitter under an object (its own included), inactive ones too.</summary>
    public static void StopAll(SceneObject root, bool clear = false)
    {
        foreach (var e in root.GetAllInChildren<ParticleEmitter>(includeInactive: true)) e.Stop(clear);
    }

    // ---- engine callbacks ------------------------------------------------------------------

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    // A hidden effect shows nothing of its last run when it is shown again.
    protected override void OnDisable() => Stop(clear: true);

    protected override void Update()
    {
        if (_paused) return;
        // A finished run waits out of the frame's walk until it plays or emits again: pooled and
        // placed effects keep many such emitters alive.
        if (!_playing && _count == 0)
        {
            Idle = true;
            return;
        }
        var dt = UseUnscaledTime ? Engine.Core.Time.UnscaledDeltaTime : Engine.Core.Time.DeltaTime;
        if (dt > 0f) Advance(dt);
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _pool = [];
        _count = 0;
        _playing = _emitting = _paused = false;
        _time = _delayLeft = _emitCarry = 0f;
        if (Material != null) Material = new Material(Material);
        _bursts = (ParticleBurst[])_bursts.Clone();
    }

    // ---- simulation ------------------------------------------------------------------------

    /// <summary>One step of <paramref name="dt"/> seconds: the living particles age and move, then the new ones are born.</summary>
    internal void Advance(float dt)
    {
        var gravity = Gravity * dt;
        var pool = _pool;
        // The count kept in a local: thousands of particles a frame, the field written once.
        var count = Math.Min(_count, pool.Length);
        for (var i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = pool[--count];
                continue;
            }
            p.Velocity.Y -= gravity;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularSpeed * dt;
            i++;
        }
        _count = count;
        if (_emitting) RunEmission(dt);
        else if (_playing && _count == 0 && !Looping) _playing = false;
    }

    private void RunEmission(float dt)
    {
        var run = dt;
        if (_delayLeft > 0f)
        {
            if (run <= _delayLeft) { _delayLeft -= run; return; }
            run -= _delayLeft;
            _delayLeft = 0f;
        }
        // A very long frame plays as many cycles as the longest life can still show.
        var cycles = 0;
        while (run > 0f && _emitting && cycles++ < 1000)
        {
            var segment = MathF.Min(run, _duration - _time);
            EmitBetween(_time, _time + segment);
            _time += segment;
            run -= segment;
            if (_time < _duration - 1e-6f) continue;
            if (Looping) _time = 0f;
            else
            {
                _time = _duration;
                _emitting = false;
            }
        }
    }

    private void EmitBetween(float from, float to)
    {
        _emitCarry += _rate * (to - from);
        if (_emitCarry >= 1f)
        {
            var n = (int)_emitCarry;
            _emitCarry -= n;
            Spawn(n);
        }
        foreach (var b in _bursts)
        {
            for (var c = 0; c < b.Cycles; c++)
            {
                var t = b.Time + c * b.Interval;
                if (t >= to) break;
                if (t >= from) Spawn(b.Count);
            }
        }
    }

    // The pool grows as particles are born (doubling, up to the maximum), so a short burst of a hit
    // effect does not pay for a thousand particles it never shows.
    private void EnsurePool()
    {
        if (_pool.Length <= _maxParticles) return;
        _count = Math.Min(_count, _maxParticles);
        Resize(_maxParticles);
    }

    private void Reserve(int needed)
    {
        if (_pool.Length >= needed) return;
        Resize(Math.Min(_maxParticles, Math.Max(needed, Math.Max(16, _pool.Length * 2))));
    }

    private void Resize(int size)
    {
        var next = new Particle[size];
        Array.Copy(_pool, next, _count);
        _pool = next;
    }

    private void Seed()
    {
        var seed = AutoRandomSeed ? (uint)Interlocked.Increment(ref _seedCounter) * 0x9E3779B1u ^ (uint)Environment.TickCount : RandomSeed;
        _random = new ParticleRandom(seed);
    }

    private void Spawn(int n)
    {
        if (_pool.Length > _maxParticles) EnsurePool();
        n = Math.Min(n, _maxParticles - _count);
        if (n <= 0) return;
        Reserve(_count + n);
        var world = SimulationSpace == SimulationSpace.World;
        Matrix3x2 m = default;
        var sizeScale = 1f;
        if (world) (m, sizeScale) = Placement();
        var shapeStretch = ScalingMode == ParticleScalingMode.Shape ? ShapeStretch() : Vector2.One;
        for (var k = 0; k < n; k++)
        {
            var (pos, dir) = BirthPoint(shapeStretch);
            var speed = StartSpeed.Pick(ref _random);
            Vector2 size;
            if (SeparateSizeAxes) size = new Vector2(StartSizeX.Pick(ref _random), StartSizeY.Pick(ref _random));
            else { var s = StartSize.Pick(ref _random); size = new Vector2(s, s); }
            var velocity = dir * speed;
            if (world)
            {
                pos = Vector2.Transform(pos, m);
                velocity = Vector2.TransformNormal(velocity, m);
                size *= sizeScale;
            }
            _pool[_count++] = new Particle
            {
                Position = pos,
                Velocity = velocity,
                Size = size,
                Lifetime = _lifetime.Pick(ref _random),
                Rotation = StartRotation.Pick(ref _random),
                AngularSpeed = AngularSpeed.Pick(ref _random),
                Color = StartColor.Pick(ref _random),
            };
        }
    }

    private (Vector2 Position, Vector2 Direction) BirthPoint(Vector2 stretch)
    {
        var scale = new Vector2(ShapeScale.X, ShapeScale.Y) * stretch;
        Vector2 pos;
        Vector2 outward;
        switch (Shape)
        {
            case EmitterShape.Circle:
            {
                var a = _random.NextFloat() * MathF.Tau;
                var (sin, cos) = MathF.SinCos(a);
                var r = ShapeEdgeOnly ? _radius : _radius * MathF.Sqrt(_random.NextFloat());
                outward = new Vector2(cos, sin);
                pos = outward * r * scale;
                break;
            }
            case EmitterShape.Box:
                pos = ShapeEdgeOnly ? BoxOutline(scale) : new Vector2((_random.NextFloat() - 0.5f) * scale.X, (_random.NextFloat() - 0.5f) * scale.Y);
                outward = pos.LengthSquared() > 1e-8f ? Vector2.Normalize(pos) : RandomDirection();
                break;
            default:
                pos = Vector2.Zero;
                outward = RandomDirection();
                break;
        }
        if (Direction == EmitDirection.Angle)
        {
            var deg = EmitAngle + (_random.NextFloat() - 0.5f) * EmitSpread;
            var (sin, cos) = MathF.SinCos(deg * MathUtil.Deg2Rad);
            outward = new Vector2(cos, sin);
        }
        return (pos, outward);
    }

    private Vector2 BoxOutline(Vector2 size)
    {
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var d = _random.NextFloat() * 2f * (w + h);
        Vector2 p;
        if (d < w) p = new Vector2(d, 0);
        else if (d < w + h) p = new Vector2(w, d - w);
        else if (d < 2 * w + h) p = new Vector2(2 * w + h - d, h);
        else p = new Vector2(0, 2 * (w + h) - d);
        return new Vector2(p.X - w / 2, p.Y - h / 2);
    }

    private Vector2 RandomDirection()
    {
        var (sin, cos) = MathF.SinCos(_random.NextFloat() * MathF.Tau);
        return new Vector2(cos, sin);
    }

    private Vector2 ShapeStretch()
    {
        var s = Owner.LossyScale;
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// From the emitter's space to the world, by the scaling mode, and the factor sizes grow by:
    /// every scale of the chain (hierarchy), the object's own scale only (local), or none (shape).
    /// </summary>
    private (Matrix3x2 Matrix, float SizeScale) Placement()
    {
        Matrix3x2 m;
        if (ScalingMode == ParticleScalingMode.Hierarchy)
        {
            var w = Owner.LocalToWorld;
            m = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, w.M41, w.M42);
        }
        else
        {
            var rotation = Owner.LocalRotation;
            for (var p = Owner.Parent; p != null; p = p.Parent) rotation = Quaternion.Concatenate(rotation, p.LocalRotation);
            var scale = ScalingMode == ParticleScalingMode.Local ? Owner.LocalScale : Vector3.One;
            var w = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
            var at = Owner.Position;
            m = new Matrix3x2(w.M11, w.M12, w.M21, w.M22, at.X, at.Y);
        }
        return (m, MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21)));
    }

    // ---- drawing ---------------------------------------------------------------------------

    public override void DrawContent(DrawList list)
    {
        if (_count == 0) return;
        Matrix3x2 m;
        float sizeScale;
        if (SimulationSpace == SimulationSpace.World) { m = Matrix3x2.Identity; sizeScale = 1f; }
        else (m, sizeScale) = Placement();
        var alpha = Panel?.FinalAlpha ?? 1f;
        var turn = MathF.Atan2(m.M12, m.M11);
        var blended = Blend != BlendMode.Alpha;
        if (blended) list.Blend(Blend);
        try { DrawParticles(list, m, sizeScale, alpha, turn); }
        // Whatever happens, what follows blends by alpha again.
        finally { if (blended) list.Blend(BlendMode.Alpha); }
    }

    private void DrawParticles(DrawList list, Matrix3x2 m, float sizeScale, float alpha, float turn)
    {
        var gradient = ColorOverLifetime;
        var sizeLife = SizeOverLifetime;
        var look = Look;
        var pool = _pool;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref pool[i];
            var t = p.Age / p.Lifetime;
            var color = gradient == null ? p.Color : p.Color * gradient.Evaluate(t);
            color = color with { A = color.A * alpha };
            if (color.A <= 0.002f) continue;
            var size = p.Size * (sizeScale * (sizeLife.X + (sizeLife.Y - sizeLife.X) * t));
            if (size.X <= 0f || size.Y <= 0f) continue;
            var at = Vector2.Transform(p.Position, m);
            switch (look)
            {
                case ParticleLook.Circle:
                    if (MathF.Abs(size.X - size.Y) < 0.5f) list.Circle(at, size.X * 0.5f, color);
                    else DrawEllipse(list, at, size * 0.5f, color);
                    break;
                case ParticleLook.Streak:
                {
                    var v = Vector2.TransformNormal(p.Velocity, m);
                    var length = v.Length() * _streak;
                    if (length < 0.5f) { list.Circle(at, size.X * 0.5f, color); break; }
                    list.Line(at - v * (_streak), at, size.X, color);
                    break;
                }
                default:
                    DrawQuad(list, at, size, p.Rotation * MathUtil.Deg2Rad + turn, color);
                    break;
            }
        }
    }

    private const int EllipseSegments = 20;
    private static readonly Vector2[] EllipseRim = BuildRim();

    private static Vector2[] BuildRim()
    {
        var rim = new Vector2[EllipseSegments + 1];
        for (var i = 0; i <= EllipseSegments; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / EllipseSegments);
            rim[i] = new Vector2(cos, sin);
        }
        return rim;
    }

    // A disc with separate size axes (a wide glow): a fan of triangles.
    private static void DrawEllipse(DrawList list, Vector2 at, Vector2 radii, Color color)
    {
        var rim = EllipseRim;
        for (var i = 0; i < EllipseSegments; i++) list.Triangle(at, at + rim[i] * radii, at + rim[i + 1] * radii, color);
    }

    private static void DrawQuad(DrawList list, Vector2 at, Vector2 size, float angle, Color color)
    {
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        if (MathF.Abs(MathF.IEEERemainder(angle, MathF.PI)) < 1e-3f)
        {
            list.Rect(at.X - hx, at.Y - hy, size.X, size.Y, color);
            return;
        }
        var (sin, cos) = MathF.SinCos(angle);
        var ax = new Vector2(cos * hx, sin * hx);
        var ay = new Vector2(-sin * hy, cos * hy);
        var ll = at - ax - ay;
        var ul = at - ax + ay;
        var ur = at + ax + ay;
        var lr = at + ax - ay;
        list.Triangle(ll, ul, ur, color);
        list.Triangle(ll, ur, lr, color);
    }
}
