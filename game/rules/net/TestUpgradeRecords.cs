namespace Game.Rules.Net;

/// <summary>A developer's research upgrade level (design id -1: every upgrade removed; level 0: that one removed).</summary>
public class TestUpgradeReq : ReqParam
{
    public UpgradeData _data = new();
}

public class TestUpgradeAck : AckParam
{
    public List<UpgradeData> _data = new();
}
