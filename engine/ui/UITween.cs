using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum UITweenStyle { Once, Loop, PingPong }

public enum UITweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

public enum UITweenDirection { Reverse = -1, Toggle = 0, Forward = 1 }

/// <summary>
/// A curve through keys (time 0..1, value), linear between them; tweens shape their factor with it.
/// Text form "0:0 0.5:1.2 1:1".
/// </summary>
public sealed class UICurve
{
    private readonly List<(float T, float V)> _keys = new();

    public UICurve(params (float T, float V)[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.T.CompareTo(b.T));
    }

    public IReadOnlyList<(float T, float V)> Keys => _keys;

    public static UICurve Linear => new((0, 0), (1, 1));

    public static UICurve Parse(string text)
    {
        var keys = new List<(float, float)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split(':');
            if (kv.Length != 2
                || !float.TryParse(kv[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t)
                || !float.TryParse(kv[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                throw new FormatException($"curve key '{part}' is not time:value");
            keys.Add((t, v));
        }
        if (keys.Count == 0) throw new FormatException("a curve needs at least one key");
        return new UICurve(keys.ToArray());
    }

    public float Evaluate(float t)
    {
        if (_keys.Count == 0) return t;
        if (t <= _keys[0].T) return _keys[0].V;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (t > t1) continue;
            var (t0, v0) = _keys[i - 1];
            return t1 - t0 <= 0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return _keys[^1].V;
    }
}

/// <summary>
/// The base of the tweens: runs from its start to its end over <see cref="Duration"/> after
/// <see cref="Delay"/>, once, looping or back and forth, shaped by <see cref="Method"/> and
/// <see cref="Curve"/>, and calls its finish handlers when a one-shot run ends. Enabling it plays it;
/// it disables itself when a one-shot run ends.
/// </summary>
public abstract class UITweener : Component
{
    private float _factor;
    private float _amountPerDelta = 1000f;
    private float _duration = 1f;
    private float _startTime = -1f;
    private bool _started;

    public UITweenMethod Method { get; set; }
    public UITweenStyle Style { get; set; }

    /// <summary>Shapes the eased factor (keys from 0 to 1); none: straight.</summary>
    public UICurve? Curve { get; set; }

    /// <summary>Seconds to wait after each start.</summary>
    public float Delay { get; set; }

    public float Duration
    {
        get => _duration;
        set { _duration = MathF.Max(0f, value); _amountPerDelta = 1000f; }
    }

    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>A free group number so a caller can play a set of tweens on one object together.</summary>
    public int TweenGroup { get; set; }

    /// <summary>Handlers called once when a one-shot run ends, in order.</summary>
    public List<Action> OnFinished { get; private set; } = new();

    /// <summary>The tween whose finish handlers are running.</summary>
    public static UITweener? Current { get; private set; }

    /// <summary>How far the run is, 0..1 (before easing).</summary>
    public float TweenFactor
    {
        get => _factor;
        set => _factor = Math.Clamp(value, 0f, 1f);
    }

    public UITweenDirection Direction => AmountPerDelta < 0f ? UITweenDirection.Reverse : UITweenDirection.Forward;

    private float AmountPerDelta
    {
        get
        {
            if (_duration == 0f) return _amountPerDelta < 0 ? -1000f : 1000f;
            var magnitude = 1f / _duration;
            if (MathF.Abs(_amountPerDelta - magnitude) > 1e-6f && MathF.Abs(_amountPerDelta + magnitude) > 1e-6f)
                _amountPerDelta = MathF.Abs(magnitude) * MathF.Sign(_amountPerDelta);
            return _amountPerDelta;
        }
    }

    /// <summary>Replaces every finish handler with this one.</summary>
    public void SetOnFinished(Action handler)
    {
        OnFinished.Clear();
        OnFinished.Add(handler);
    }

    public void AddOnFinished(Action handler) => OnFinished.Add(handler);

    public void RemoveOnFinished(Action handler) => OnFinished.Remove(handler);

    protected override void OnEnable() => _started = false;

    protected override void Start() => Tick(0f);

    protected override void Update()
    {
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        Tick(dt);
    }

    private float Now => IgnoreTimeScale ? Time.UnscaledTime : Time.TimeSinceStart;

    private void Tick(float dt)
    {
        var now = Now;
        if (!_started)
        {
            _started = true;
            _startTime = now + Delay;
            // The run begins after the delay; this frame's time belongs to the wait.
            if (Delay > 0f) return;
            dt = 0f;
        }
        if (now < _startTime) return;
        var step = AmountPerDelta;
        _factor += _duration == 0f ? MathF.Sign(step) : step * dt;
        if (Style == UITweenStyle.Loop)
        {
            if (_factor > 1f) _factor -= MathF.Floor(_factor);
            else if (_factor < 0f) _factor -= MathF.Floor(_factor);
        }
        else if (Style == UITweenStyle.PingPong)
        {
            if (_factor > 1f) { _factor = 1f - (_factor - MathF.Floor(_factor)); _amountPerDelta = -MathF.Abs(AmountPerDelta); }
            else if (_factor < 0f) { _factor = -_factor; _factor -= MathF.Floor(_factor); _amountPerDelta = MathF.Abs(AmountPerDelta); }
        }
        if (Style == UITweenStyle.Once && (_duration == 0f || _factor > 1f || _factor < 0f))
        {
            _factor = Math.Clamp(_factor, 0f, 1f);
            Sample(_factor, true);
            Enabled = false;
            RunFinished();
            return;
        }
        Sample(_factor, false);
    }

    private void RunFinished()
    {
        var previous = Current;
        Current = this;
        try
        {
            // A handler replaced or removed by an earlier one is not called.
            var handlers = OnFinished.ToArray();
            foreach (var h in handlers)
            {
                if (!OnFinished.Contains(h)) continue;
                try { h(); }
                catch (Exception e) { EngineLog.Error($"tween end on '{Owner.Path}' failed: {e}"); }
            }
        }
        finally { Current = previous; }
    }

    /// <summary>Applies the state at a factor (0 start, 1 end).</summary>
    public void Sample(float factor, bool isFinished)
    {
        var f = Math.Clamp(factor, 0f, 1f);
        f = Method switch
        {
            UITweenMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - f)),
            UITweenMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * f),
            UITweenMethod.EaseInOut => f - MathF.Sin(f * 2f * MathF.PI) / (2f * MathF.PI),
            UITweenMethod.BounceIn => Bounce(f),
            UITweenMethod.BounceOut => 1f - Bounce(1f - f),
            _ => f,
        };
        if (Curve != null) f = Curve.Evaluate(f);
        OnUpdate(f, isFinished);
    }

    private static float Bounce(float t)
    {
        // Three shrinking hops settling at 1.
        if (t < 0.363636f) return 7.5625f * t * t;
        if (t < 0.727272f) { t -= 0.545454f; return 7.5625f * t * t + 0.75f; }
        if (t < 0.909090f) { t -= 0.818181f; return 7.5625f * t * t + 0.9375f; }
        t -= 0.9545454f;
        return 7.5625f * t * t + 0.984375f;
    }

    /// <summary>Writes the tweened value for an eased factor.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    public void Play(bool forward)
    {
        _amountPerDelta = MathF.Abs(AmountPerDelta);
        if (!forward) _amountPerDelta = -_amountPerDelta;
        Enabled = true;
    }

    /// <summary>Back to the start of the current direction (shown at once); the next play begins there.</summary>
    public void ResetToBeginning()
    {
        _started = false;
        _factor = AmountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Plays forwards if it last played backwards and the other way round.</summary>
    public void Toggle()
    {
        _amountPerDelta = _factor > 0f ? -AmountPerDelta : MathF.Abs(AmountPerDelta);
        Enabled = true;
    }

    /// <summary>Sets the start to the current value.</summary>
    public abstract void SetStartToCurrentValue();

    /// <summary>Sets the end to the current value.</summary>
    public abstract void SetEndToCurrentValue();

    /// <summary>Adds (or reuses) a tween of a type on an object and plays it from the start over the duration.</summary>
    public static T Begin<T>(SceneObject obj, float duration, float delay = 0f) where T : UITweener, new()
    {
        var t = obj.Get<T>() ?? obj.Add<T>();
        t.Style = UITweenStyle.Once;
        t.Duration = duration;
        t.Delay = delay;
        t._factor = 0f;
        t._amountPerDelta = MathF.Abs(t.AmountPerDelta);
        t.OnFinished.Clear();
        t._started = false;
        t.Enabled = true;
        if (duration <= 0f)
        {
            t.Sample(1f, true);
            t.Enabled = false;
        }
        return t;
    }

    protected override void OnCloned(CloneMap map) => OnFinished = new List<Action>(OnFinished);
}

public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool WorldSpace { get; set; }

    public Vector3 Value
    {
        get => WorldSpace ? Owner.Position : Owner.LocalPosition;
        set { if (WorldSpace) Owner.Position = value; else Owner.LocalPosition = value; }
    }

    protected override void OnUpdate(float f, bool finished) => Value = From + (To - From) * f;

    public static TweenPosition Begin(SceneObject obj, float duration, Vector3 to, bool worldSpace = false)
    {
        var t = Begin<TweenPosition>(obj, 0f < duration ? duration : 0f);
        t.WorldSpace = worldSpace;
        t.From = t.Value;
        t.To = to;
        if (duration <= 0f) t.Value = to;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
}

/// <summary>
/// Turns an object between two sets of angles (degrees): the short way by default, or each axis on
/// its own (<see cref="PerAxis"/>), so 0 to 720 spins twice.
/// </summary>
public class TweenRotation : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool PerAxis { get; set; }

    public Quaternion Value
    {
        get => Owner.LocalRotation;
        set => Owner.LocalRotation = value;
    }

    protected override void OnUpdate(float f, bool finished)
    {
        if (PerAxis)
            Owner.LocalEulerAngles = From + (To - From) * f;
        else
            Value = Quaternion.Slerp(MathUtil.FromEulerDegrees(From), MathUtil.FromEulerDegrees(To), f);
    }

    public static TweenRotation Begin(SceneObject obj, float duration, Vector3 toEuler)
    {
        var t = Begin<TweenRotation>(obj, duration);
        t.From = obj.LocalEulerAngles;
        t.To = toEuler;
        if (duration <= 0f) t.Owner.LocalEulerAngles = toEuler;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Owner.LocalEulerAngles;
    public override void SetEndToCurrentValue() => To = Owner.LocalEulerAngles;
}

public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;

    public Vector3 Value { get => Owner.LocalScale; set => Owner.LocalScale = value; }

    protected override void OnUpdate(float f, bool finished) => Value = From + (To - From) * f;

    public static TweenScale Begin(SceneObject obj, float duration, Vector3 to)
    {
        var t = Begin<TweenScale>(obj, duration);
        t.From = t.Value;
        t.To = to;
        if (duration <= 0f) t.Value = to;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
}

/// <summary>Fades the object's widget, or its panel when it has no widget.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    public float Value
    {
        get
        {
            var w = Owner.Get<Widget>();
            if (w != null) return w.Alpha;
            return Owner.Get<UIPanel>()?.Alpha ?? 1f;
        }
        set
        {
            var w = Owner.Get<Widget>();
            if (w != null) { w.Alpha = value; return; }
            var p = Owner.Get<UIPanel>();
            if (p != null) p.Alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    protected override void OnUpdate(float f, bool finished) => Value = From + (To - From) * f;

    public static TweenAlpha Begin(SceneObject obj, float duration, float to)
    {
        var t = Begin<TweenAlpha>(obj, duration);
        t.From = t.Value;
        t.To = to;
        if (duration <= 0f) t.Value = to;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
}

public sealed class TweenColor : UITweener
{
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;

    public Color Value
    {
        get => Owner.Get<Widget>()?.Color ?? Color.White;
        set { var w = Owner.Get<Widget>(); if (w != null) w.Color = value; }
    }

    protected override void OnUpdate(float f, bool finished) =>
        Value = new Color(From.R + (To.R - From.R) * f, From.G + (To.G - From.G) * f, From.B + (To.B - From.B) * f, From.A + (To.A - From.A) * f);

    public static TweenColor Begin(SceneObject obj, float duration, Color to)
    {
        var t = Begin<TweenColor>(obj, duration);
        t.From = t.Value;
        t.To = to;
        if (duration <= 0f) t.Value = to;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
}

/// <summary>A number between two values handed to <see cref="OnValue"/> each frame (counters, gauges).</summary>
public sealed class TweenValue : UITweener
{
    public float From { get; set; }
    public float To { get; set; } = 1f;

    /// <summary>The value at the last sample.</summary>
    public float Value { get; private set; }

    public Action<float>? OnValue { get; set; }

    protected override void OnUpdate(float f, bool finished)
    {
        Value = From + (To - From) * f;
        OnValue?.Invoke(Value);
    }

    public static TweenValue Begin(SceneObject obj, float duration, float from, float to, Action<float>? onValue = null)
    {
        var t = Begin<TweenValue>(obj, duration);
        t.From = from;
        t.To = to;
        t.OnValue = onValue;
        return t;
    }

    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
}
