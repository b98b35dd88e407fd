namespace Game.Rules.Net;

/// <summary>A developer's altar level, or the reset of the whole altar.</summary>
public class TestAltarLevelReq : ReqParam
{
    public bool _isReset;
    public int _altarFunctionId;
    public int _level;
}

public class TestAltarLevelAck : AckParam
{
    public bool _isReset;
    public List<Altar> _altarList = new();
    public List<AltarSacrifice> _altarSacrificeList = new();
}
