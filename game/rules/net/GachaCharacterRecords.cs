namespace Game.Rules.Net;

/// <summary>A gacha pull: one or more pulls of an offer, free, with tickets, with its currency, or tickets and currency mixed.</summary>
public class GachaCharacterReq : ReqParam
{
    public int _gachaIdx;
    public int _gachaBonusGroupId;
    public bool _isFree;
    public bool _isItem;

    /// <summary>Pulls paid with the offer's tickets.</summary>
    public int _isItemCount;

    public int _gachaChangeId;
    public int _buyCount;

    /// <summary>The step of a step-up offer the player saw; 0 for offers without steps.</summary>
    public int _reqStep;

    /// <summary>Some pulls are paid with tickets and the others with the currency.</summary>
    public bool _isMixed => _isItemCount > 0 && _isItemCount != _buyCount;
}

public class GachaCharacterAck : AckParam
{
    public GachaRecord _gachaRecord = new();

    /// <summary>The heroes drawn; a duplicate comes with a negative level.</summary>
    public List<Character> _chars = new();

    public List<Item> _items = new();
    public List<ItemMoney> _itemMoneys = new();

    /// <summary>What duplicates were exchanged for.</summary>
    public List<Item> _existRewardItems = new();

    public List<ItemMoney> _existRewardItemMoneys = new();

    /// <summary>Event rewards of the pull, sent to the mailbox.</summary>
    public List<ItemReward> _eventRewardItemList = new();
}
