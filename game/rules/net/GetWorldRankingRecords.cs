namespace Game.Rules.Net;

/// <summary>Asks for the ranking of one world.</summary>
public class GetWorldRankingReq : ReqParam
{
    public int worldId;
}

public class GetWorldRankingAck : AckParam
{
    public WorldRankingResult rankingResult = new();
}

/// <summary>One line of a world ranking: the player's name and the furthest stage cleared.</summary>
public class WorldRanking
{
    public int rank;
    public string name = "";
    public int stage;
}

/// <summary>A world without a ranking answers no list at all; a ranked world without players an empty one.</summary>
public class WorldRankingResult
{
    public List<WorldRanking>? rankings = new();
    public int myRank;
    public int myStage;
}
