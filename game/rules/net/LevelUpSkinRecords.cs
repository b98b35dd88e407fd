namespace Game.Rules.Net;

public class LevelUpSkinReq : ReqParam
{
    public int designSkinID;
}

/// <summary>The skin's new level and what the cost leaves. The answer is bare.</summary>
public class LevelUpSkinAck : AckParam
{
    public int newLevel;
    public List<Item>? remainingItems;
    public List<ItemMoney>? remainingItemMonies;
}
