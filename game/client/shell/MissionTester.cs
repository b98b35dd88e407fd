using Engine.Core;

namespace Game.Client.Shell;

/// <summary>
/// A developer aid that nothing in the game attaches: every 600 frames it steps an index through
/// the mission entry ids, back to 1 after an id without a row. It reports nothing.
/// </summary>
public sealed class MissionTester : Component
{
    public const int FramesPerStep = 600;

    public int _index = 1;
    private int _frames;
    private bool _counting;

    protected override void Start() => _counting = true;

    protected override void Update()
    {
        if (!_counting || ++_frames < FramesPerStep) return;
        _frames = 0;
        _index = TableManager.Get<DesignMissionList>()?.GetData(_index) == null ? 1 : _index + 1;
    }
}
