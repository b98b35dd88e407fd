namespace Game.Rules.State;

/// <summary>
/// The player's central tower. This holds the bonus rows of its slots, stones and modules (none
/// yet) for the account-wide list; the tower code completes it.
/// </summary>
public sealed class TowerManager
{
    public readonly List<ContentsFunctionData> _slotContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _stoneContentsFunctionData = new();
    public readonly List<ContentsFunctionData> _moduleContentsFunctionData = new();

    public void Init()
    {
        _slotContentsFunctionData.Clear();
        _stoneContentsFunctionData.Clear();
        _moduleContentsFunctionData.Clear();
    }
}
