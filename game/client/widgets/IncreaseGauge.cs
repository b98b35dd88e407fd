using System.Globalization;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Fills a slider through a queue of segments, each in the same time whatever its length: an
/// experience gain across several levels fills the bar to the end once per level reached (with an
/// effect and the maximum callback) and then fills the rest; the finished callback follows one
/// frame after the last segment. Paused with <see cref="SetPlay"/>, it keeps its segment and progress.
/// </summary>
public sealed class IncreaseGauge : Component
{
    public delegate void GaugeDelegate();
    public delegate void GaugeMaxDelegate(long value);

    public const string EffectClip = "FxDestroy";
    public const string EffectClipFolder = "Common/Animation/";

    public GaugeDelegate? _gaugeCallback;
    public GaugeMaxDelegate? _gaugeMaxCallback;
    public bool _isPlay;
    public UISlider? _slider;
    public UILabel? _label;
    public int _index = -1;
    public List<IncreaseGaugeData> _increaseList = new();
    public float _lerpTime;
    public float _duration = 0.5f;
    public SceneObject? _effectRoot;
    public SceneObject? _effectTemplate;

    public static IncreaseGauge Add(SceneObject obj) => obj.GetOrAdd<IncreaseGauge>();

    protected override void Awake()
    {
        _slider ??= Owner.Get<UISlider>();
        Clear();
    }

    protected override void OnCloned(CloneMap map) => _increaseList = new List<IncreaseGaugeData>(_increaseList);

    public void SetDuration(float duration) => _duration = duration;
    public void SetLabel(UILabel? label) => _label = label;

    public void SetEffect(SceneObject? effectRoot, SceneObject? effectTemplate)
    {
        _effectRoot = effectRoot;
        _effectTemplate = effectTemplate;
    }

    public void SetCallback(GaugeDelegate? callback) => _gaugeCallback = callback;
    public void SetMaxCallback(GaugeMaxDelegate? callback) => _gaugeMaxCallback = callback;
    public void SetPlay(bool isPlay) => _isPlay = isPlay;

    public void AddData(IncreaseGaugeData data) => _increaseList.Add(data);

    public void AddData(IEnumerable<IncreaseGaugeData> list)
    {
        foreach (var d in list) _increaseList.Add(d);
    }

    public void Clear() => _increaseList.Clear();

    /// <summary>Plays the queue from its first segment; an empty queue calls the finished callback at once.</summary>
    public void StartIncrease()
    {
        if (_increaseList.Count == 0)
        {
            _gaugeCallback?.Invoke();
            return;
        }
        _index = 0;
        _lerpTime = 0f;
        _isPlay = true;
    }

    protected override void Update()
    {
        if (!_isPlay || _slider == null) return;
        if (_index >= _increaseList.Count)
        {
            _index = -1;
            _gaugeCallback?.Invoke();
        }
        if (_index < 0 || !_isPlay) return;
        _lerpTime += Time.DeltaTime / (_duration > 0f ? _duration : float.Epsilon);
        var d = _increaseList[_index];
        float start = d._start, end = d._end;
        var v = start + (end - start) * Math.Clamp(_lerpTime, 0f, 1f);
        // A segment without a size counts as a full bar rather than a broken one.
        _slider.Value = d._max > 0 ? v / d._max : 1f;
        _label?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0:N0} / {1:N0}", (int)v, d._max));
        if (_lerpTime < 1f) return;
        _lerpTime = 0f;
        if (v >= d._max)
        {
            PlayEffect();
            if (d._value > 0) _gaugeMaxCallback?.Invoke(d._value);
        }
        _index++;
    }

    private void PlayEffect()
    {
        if (_effectRoot == null || _effectTemplate == null) return;
        var fx = SceneObject.Clone(_effectTemplate, _effectRoot);
        fx.SetActive(true);
        var animation = PopupClips.AnimationOf(fx);
        if (animation[EffectClip] == null)
        {
            var clip = PopupClips.Find(EffectClip);
            if (clip != null) animation.AddClip(clip);
        }
        AnimationSequence.Add(fx).PlaySequence(EffectClip);
    }
}
