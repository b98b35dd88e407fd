/*
 * Drives a figure's alpha between almost clear and opaque. FadeIn and FadeOut both go through
 * Begin, which records the range and schedules EndFade; Update interpolates meanwhile, and EndFade
 * sets the exact final alpha and runs the callback. A _fadeType other than None marks a fade in
 * progress.
 */
using Engine.Core;
using Engine.Skeleton;

namespace Game.Client.Widgets;

/// <summary>
/// Fades a figure in or out over <see cref="_speed"/> seconds. A new fade ends the one still
/// running (its callback runs then) and cancels that one's pending end, so each fade ends once, at
/// its own time.
/// </summary>
public sealed class SkeletonFadeEffect : Component
{
    public enum FadeType { None = 0, In = 1, Out = 2 }

    public delegate void FadeDelegate();

    public FadeDelegate? _fadeDelegate;
    public FadeType _fadeType;
    public float _start;
    public float _end;
    public float _time;
    public float _speed = 0.2f;
    public SkeletonAnimation? _skeletonAnimation;

    public static SkeletonFadeEffect Add(SceneObject obj) => obj.GetOrAdd<SkeletonFadeEffect>();

    protected override void Awake() => _skeletonAnimation ??= Owner.GetInChildren<SkeletonAnimation>(includeInactive: true);

    public void SetSpeed(float speed) => _speed = speed;

    public void FadeIn(FadeDelegate? del) => Begin(FadeType.In, 1, 255, del);

    public void FadeOut(FadeDelegate? del) => Begin(FadeType.Out, 255, 1, del);

    private void Begin(FadeType type, float start, float end, FadeDelegate? del)
    {
        if (_fadeType != FadeType.None)
        {
            CancelInvoke(nameof(EndFade));
            var replaced = _fadeDelegate;
            _fadeDelegate = null;
            replaced?.Invoke();
        }
        _time = 0;
        _fadeDelegate = del;
        _fadeType = type;
        _start = start;
        _end = end;
        Invoke(nameof(EndFade), _speed);
    }

    protected override void Update()
    {
        if (_fadeType == FadeType.None || _skeletonAnimation?.Skeleton is not { } s) return;
        _time += Time.DeltaTime / _speed;
        // Alpha runs on a 0 to 255 scale: a fade in at _time 0.5 gives 1 + 254 * 0.5 = 128,
        // written as 128 / 255. The cap holds the end value until EndFade runs.
        var a = _start + (_end - _start) * MathF.Min(_time, 1f);
        s.Color = new Color(1, 1, 1, a / 255f);
    }

    public void EndFade()
    {
        if (_skeletonAnimation?.Skeleton is { } s)
            s.Color = new Color(1, 1, 1, _fadeType == FadeType.Out ? 1f / 255f : 1f);
        // The state is cleared before the callback, so a callback that starts another fade finds
        // none running and its new state is not wiped afterwards.
        _fadeType = FadeType.None;
        var cb = _fadeDelegate;
        _fadeDelegate = null;
        cb?.Invoke();
    }
}
