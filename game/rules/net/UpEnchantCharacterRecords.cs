namespace Game.Rules.Net;

/// <summary>Raises a hero's enchantment once its equipment slots are filled.</summary>
public class UpEnchantCharacterReq : ReqParam
{
    public Character _char = new();
}

public class UpEnchantCharacterAck : AckParam
{
    public List<Character> _chars = new();
}
