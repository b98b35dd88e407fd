namespace Game.Client.Net.Calls;

/// <summary>A query of one hero's data; nothing in the game sends it.</summary>
public sealed class WWWCharacterData : WWWData
{
    public override object? Ack() => GetAck<CharacterDataAck>();
}
