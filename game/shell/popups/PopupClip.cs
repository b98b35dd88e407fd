using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// A short scale-and-fade of a popup or box: its length and where scale and alpha start and end.
/// The shared open and close motions every popup uses until clip files take their place.
/// </summary>
public sealed class PopupClip
{
    public required string Name { get; init; }
    public float Seconds { get; init; }
    public float ScaleFrom { get; init; } = 1f;
    public float ScaleTo { get; init; } = 1f;
    public float AlphaFrom { get; init; } = 1f;
    public float AlphaTo { get; init; } = 1f;

    /// <summary>The popups' open motion: grows in from 0.9 while fading in.</summary>
    public static readonly PopupClip Open = new()
    {
        Name = "Popup_Open", Seconds = 0.18f, ScaleFrom = 0.9f, ScaleTo = 1f, AlphaFrom = 0f, AlphaTo = 1f,
    };

    /// <summary>The popups' close motion: quicker than the open one.</summary>
    public static readonly PopupClip Close = new()
    {
        Name = "Popup_Close", Seconds = 0.12f, ScaleFrom = 1f, ScaleTo = 0.92f, AlphaFrom = 1f, AlphaTo = 0f,
    };

    /// <summary>The message boxes' open motion.</summary>
    public static readonly PopupClip MiddleSizeOpen = new()
    {
        Name = "Popup_Ani_PopupMiddleSize_Open", Seconds = 0.16f, ScaleFrom = 0.9f, ScaleTo = 1f, AlphaFrom = 0f, AlphaTo = 1f,
    };

    /// <summary>The shared motions by file name ("Popup_" + the animation's member name); none for a name without one.</summary>
    public static PopupClip? Find(string name) => name switch
    {
        "Popup_Open" => Open,
        "Popup_Close" => Close,
        "Popup_Ani_PopupMiddleSize_Open" or "Ani_PopupMiddleSize_Open" => MiddleSizeOpen,
        _ => null,
    };
}

/// <summary>
/// Plays named motions on a popup object: scale on the object, alpha on its panel, in real time
/// (a paused battle still animates its popups). A name it does not hold ends on the next frame.
/// </summary>
public sealed class PopupClipPlayer : Component
{
    private readonly Dictionary<string, PopupClip> _clips = new(StringComparer.Ordinal);
    private PopupClip? _playing;
    private float _elapsed;
    private bool _endNextFrame;
    private Action? _onEnd;

    public bool IsPlaying => _playing != null || _endNextFrame;

    public bool Has(string name) => _clips.ContainsKey(name);

    public void AddClip(PopupClip clip, string name) => _clips[name] = clip;

    /// <summary>Plays a motion; <paramref name="onEnd"/> runs once when it ends (also for a name it does not hold).</summary>
    public void Play(string name, Action? onEnd)
    {
        _onEnd = onEnd;
        _elapsed = 0;
        _playing = _clips.GetValueOrDefault(name);
        _endNextFrame = _playing == null;
        if (_playing != null) Apply(0f);
    }

    protected override void Update()
    {
        if (_endNextFrame)
        {
            _endNextFrame = false;
            Finish();
            return;
        }
        if (_playing == null) return;
        _elapsed += Time.UnscaledDeltaTime;
        var t = _playing.Seconds <= 0 ? 1f : Math.Clamp(_elapsed / _playing.Seconds, 0f, 1f);
        Apply(t);
        if (t >= 1f) Finish();
    }

    private void Apply(float t)
    {
        var c = _playing!;
        // Ease out: quick at first, settling at the end.
        var e = 1f - (1f - t) * (1f - t);
        var s = c.ScaleFrom + (c.ScaleTo - c.ScaleFrom) * e;
        Owner.LocalScale = new Vector3(s, s, 1f);
        var panel = Owner.Get<UIPanel>();
        if (panel != null) panel.Alpha = c.AlphaFrom + (c.AlphaTo - c.AlphaFrom) * e;
    }

    private void Finish()
    {
        _playing = null;
        var cb = _onEnd;
        _onEnd = null;
        cb?.Invoke();
    }
}
