namespace Game.Rules.State;

/// <summary>
/// What the rules and the server know of a battle: its kinds and results, and the party's power
/// sent with a result. The running battle itself is the client's component of the same name.
/// </summary>
public static class BattleData
{
    public enum BattleType
    {
        Stage = 1,
        Test = 2,
        Max = 3,
    }

    public enum Result
    {
        Lose = 0,
        Win = 1,
        Max = 2,
    }

    /// <summary>
    /// The party's power: for every hero its attack (no stage, no target) times its attack speed
    /// (the float taken to 7 significant digits), summed exactly and truncated toward zero.
    /// </summary>
    public static long GetBattlePoint(IEnumerable<Character> party, StatContext context)
    {
        decimal sum = 0;
        foreach (var hero in party)
            sum += hero.GetAttack(null, null, context) * (decimal)hero.GetAttackSpeed(null, context);
        sum = decimal.Truncate(sum);
        return sum >= long.MaxValue ? long.MaxValue : sum <= long.MinValue ? long.MinValue : (long)sum;
    }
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
