using Engine.Core;

namespace Game.Client.Widgets;

/// <summary>Destroys its object once it has counted down its time while enabled and active.</summary>
public sealed class TimeBomb : Component
{
    public float _time;
    public bool _isStart;

    public void StartBomb() => _isStart = true;
    public void SetTime(float time) => _time = time;

    protected override void Update()
    {
        if (!_isStart) return;
        _time -= Time.DeltaTime;
        if (_time > 0) return;
        _isStart = false;
        SceneObject.Destroy(Owner);
    }
}
