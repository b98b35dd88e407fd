namespace Game.Client.Net.Calls;

/// <summary>Asks for a world's ranking; the caller's callback reads the answer.</summary>
public sealed class WWWGetWorldRanking : WWWData
{
    public override object? Ack() => GetAck<GetWorldRankingAck>();
}
