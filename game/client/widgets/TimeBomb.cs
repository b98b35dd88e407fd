using Engine.Core;
using Engine.Particles;

namespace Game.Client.Widgets;

/// <summary>
/// Destroys its object once it has counted down its time while enabled and active; a copy taken
/// from a pool goes back to it instead, to be shown again later.
/// </summary>
public sealed class TimeBomb : Component
{
    public float _time;
    public bool _isStart;

    // The time the bomb was armed with, so a reused copy counts the whole of it again.
    private float _armedTime;
    private bool _armed;

    public void StartBomb()
    {
        _isStart = true;
        Idle = false;
    }

    public void SetTime(float time)
    {
        _time = time;
        _armedTime = time;
        _armed = true;
    }

    /// <summary>Back to the time it was armed with (its layout's or the last one set), not started.</summary>
    public void Rewind()
    {
        _time = _armedTime;
        _isStart = false;
    }

    protected override void Awake()
    {
        if (_armed) return;
        _armedTime = _time;
        _armed = true;
    }

    protected override void Update()
    {
        // Out of the frame's walk until it is started again: placed effects keep many unarmed bombs.
        if (!_isStart)
        {
            Idle = true;
            return;
        }
        _time -= Time.DeltaTime;
        if (_time > 0) return;
        _isStart = false;
        TemplatePool.ReturnOrDestroy(TemplatePool.Of(Owner), Owner);
    }
}
