namespace Game.Client.Net.Calls;

/// <summary>
/// Uploads the progress of achievements counted on the client, on the achievement connector; its
/// answer is not stored, the client counted it already.
/// </summary>
public sealed class WWWAchievementProgress : WWWData
{
    public override WebConnector.eType ConnectorKind() => WebConnector.eType.achievement;

    public override object? Ack() => GetAck<AchievementProgressAck>();
}
