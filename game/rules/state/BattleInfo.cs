namespace Game.Rules.State;

/// <summary>The running battle. This holds the kinds of battle; the battle code completes it.</summary>
public partial class BattleData
{
    public enum BattleType
    {
        Stage = 1,
        Test = 2,
        Max = 3,
    }

    /// <summary>Play has started: the server opened the battle.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The server has opened the battle: play starts.</summary>
    public void BattleStartAck() => IsPlaying = true;
}

/// <summary>The pending battle: what the next battle fights with, filled by every starter before it enters the battle.</summary>
public class BattleInfo
{
    public BattleData.BattleType _battleType;
    public readonly List<Character> _battleCharacterList = new();
    public int _stageId;
    public int _repeatCount = 1;
    public int _maxRepeatCount = 1;
    public bool _isAutoAdvance;
    public int _stageJumpIndex = -1;

    /// <summary>No battle: no party, a single battle, no stage and no stage jump.</summary>
    public void Init()
    {
        _battleType = BattleData.BattleType.Max;
        _battleCharacterList.Clear();
        _isAutoAdvance = false;
        _maxRepeatCount = 1;
        _stageId = 0;
        _repeatCount = 1;
        _stageJumpIndex = -1;
    }
}
