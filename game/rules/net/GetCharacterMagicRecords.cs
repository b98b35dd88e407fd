namespace Game.Rules.Net;

public class GetCharacterMagicReq : ReqParam
{
}

/// <summary>The magic in every slot of every hero; a list the answer leaves out reads as none.</summary>
public class GetCharacterMagicAck : AckParam
{
    /// <summary>One owned magic: the option, the hero, the slot and its lock.</summary>
    public struct CharacterMagic
    {
        public int designID;
        public int characterID;
        public byte positionNo;
        public bool isLocked;
    }

    public List<CharacterMagic>? characterMagics;
}
