namespace Game.Client.Net.Calls;

/// <summary>
/// A timing report of one monitored call, sent by the transfer while the network simulator is
/// attached. It travels on the monitor connector so it never waits behind the calls it measures.
/// </summary>
public sealed class WWWAddMonitHistory : WWWData
{
    public override WebConnector.eType ConnectorKind() => WebConnector.eType.monitor;

    public override object? Ack() => GetAck<AddMonitHistoryAck>();
}
