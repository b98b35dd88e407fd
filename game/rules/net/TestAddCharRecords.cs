namespace Game.Rules.Net;

/// <summary>A developer's grant of one hero (design id 0: every hero of the table) with its grade, level and enchant level.</summary>
public class TestAddCharReq : ReqParam
{
    public int _charId;
    public int _grade;
    public int _level;
    public int _enchantLevel;
}

public class TestAddCharAck : AckParam
{
    public List<Character> _chars = new();
}
