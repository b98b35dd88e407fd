namespace Game.Rules.Net;

public class AssignCharacterMagicReq : ReqParam
{
    public int characterID;
}

/// <summary>The magic a re-roll placed in the hero's slots, and what is left of the paid items.</summary>
public class AssignCharacterMagicAck : AckParam
{
    /// <summary>One magic placed in a slot.</summary>
    public struct CharacterMagic
    {
        public int designID;
        public byte positionNo;
    }

    public List<CharacterMagic>? assignedCharacterMagics;
    public List<Item>? remainingItems;
    public List<ItemMoney>? remainingItemMonies;
}
