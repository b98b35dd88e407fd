namespace Game.Rules.Net;

/// <summary>The fetch of the magic set on the player's heroes.</summary>
public class GetCharacterMagicReq : ReqParam
{
}

/// <summary>The owned magics, slot by slot. The answer is bare.</summary>
public class GetCharacterMagicAck : AckParam
{
    /// <summary>One owned magic: which magic, on which hero, in which slot, and whether it is locked.</summary>
    public struct CharacterMagic
    {
        public int designID;
        public int characterID;
        public byte positionNo;
        public bool isLocked;
    }

    public List<CharacterMagic>? characterMagics;
}
