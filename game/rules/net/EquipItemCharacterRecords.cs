namespace Game.Rules.Net;

/// <summary>Puts one owned enchant item into an equipment slot of a hero.</summary>
public class EquipItemCharacterReq : ReqParam
{
    public Character _char = new();
    public int _equipSlot;
    public Item _item = new();
}

public class EquipItemCharacterAck : AckParam
{
    public List<Character> _chars = new();
    public List<Item> _items = new();
}
