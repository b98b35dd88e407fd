namespace Game.Rules.Net;

/// <summary>The fetch of the player's research upgrades.</summary>
public class GetUpgradeReq : ReqParam
{
}

public class GetUpgradeAck : AckParam
{
    public List<UpgradeData> _data = new();
}
