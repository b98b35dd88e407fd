namespace Game.Rules.State;

/// <summary>The heroes' magic slots. This holds the owned magics as the server sends them; the hero magic code completes it.</summary>
public sealed class CharacterMagicManager
{
    /// <summary>The owned magics by hero design id, one per slot position.</summary>
    public readonly Dictionary<int, List<GetCharacterMagicAck.CharacterMagic>> _dicMagicData = new();

    public void Clear() => _dicMagicData.Clear();

    /// <summary>Replaces every hero's magics with the server's; a missing list reads as none.</summary>
    public void SetMagicList(List<GetCharacterMagicAck.CharacterMagic>? list)
    {
        _dicMagicData.Clear();
        foreach (var magic in list ?? [])
        {
            if (!_dicMagicData.TryGetValue(magic.characterID, out var slots)) _dicMagicData[magic.characterID] = slots = new();
            slots.RemoveAll(m => m.positionNo == magic.positionNo);
            slots.Add(magic);
        }
    }
}
