namespace Game.Rules.Net;

/// <summary>The result of a played stage: which stage, won or not, and the pending battle's stage-jump index (-1 for none).</summary>
public class BattleStageReq : BattleReqParam
{
    public int _worldId;
    public int _stage;
    public int _battleResult;
    public int _stageJumpIndex = -1;
}

/// <summary>
/// The stored stage after the result (null when nothing was stored), its first-clear rewards,
/// the offers and access reward it opened and the world rank before and after; an implausible
/// result comes back marked abusing, with nothing granted.
/// </summary>
public class BattleStageAck : BattleAckParam
{
    public int _battleResult;
    public bool _isAbusing;
    public Stage? _stage;
    public List<ItemReward> _firstRewards = new();
    public List<Character> _firstRewardCharacters = new();
    public List<InstantShop> _instantShop = new();
    public AccessRewardData _accessRewardData = new();
    public int _beforeWorldRank;
    public int _afterWorldRank;
    public List<Stage> _jumpStage = new();
}
