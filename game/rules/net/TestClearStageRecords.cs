namespace Game.Rules.Net;

/// <summary>A developer's clear of a world up to a stage, or the reset of the stage progress.</summary>
public class TestClearStageReq : ReqParam
{
    public bool _isReset;
    public int _worldId;
    public int _stage;
}

public class TestClearStageAck : AckParam
{
    public List<Stage> _list = new();
}
