namespace Game.Client.Net.Calls;

/// <summary>
/// Uploads the progress of mission entries counted on the client. It travels on the mission
/// connector so that it never waits behind the normal calls; its answer is not stored, the
/// client counted it already.
/// </summary>
public sealed class WWWMissionProgress : WWWData
{
    public override WebConnector.eType ConnectorKind() => WebConnector.eType.mission;

    public override object? Ack() => GetAck<MissionProgressAck>();
}
