namespace Game.Rules.Net;

/// <summary>A timing report of one monitored call: its class, the simulated delay and both sides' times.</summary>
public class AddMonitHistoryReq : ReqParam
{
    public string _className = "";
    public long _clientDelayMS;
    public List<long> _clientValue = new();
    public List<long> _serverValue = new();
}

public class AddMonitHistoryAck : AckParam
{
}
