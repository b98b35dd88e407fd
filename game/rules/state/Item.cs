namespace Game.Rules.State;

/// <summary>
/// The base of every owned thing: a hero, an item, a currency. The fields are the server's record
/// keys. The player model completes these records (copies, names, inventories).
/// </summary>
public partial class BaseObject
{
    public long _idx;
    public int _designId;
    public long _count;
    public int _enchantLevel;
    public int _grade = 1;
    public bool _isNew;
    public bool _isLock;

    public virtual string GetName() => "";

    public virtual int GetGrade() => _grade;
}

/// <summary>An owned item; filled in with the player model.</summary>
public partial class Item : BaseObject
{
    public Item()
    {
    }

    public Item(int designId, long count)
    {
        _designId = designId;
        _count = count;
    }
}

/// <summary>An owned currency; filled in with the player model.</summary>
public partial class ItemMoney : Item
{
    /// <summary>Charge time of a regenerating currency, epoch milliseconds on the game clock; 0 for none.</summary>
    public double _timeDouble;

    public ItemMoney()
    {
    }

    public ItemMoney(int designId, long count) : base(designId, count)
    {
    }
}

/// <summary>One reward line: an item and its count. The player model completes it.</summary>
public partial class ItemReward
{
    public enum eRewardListType
    {
        invisible = 0,
        each = 1,
        sum = 2,
    }

    public int _itemId;
    public long _count;

    public ItemReward()
    {
    }

    public ItemReward(int itemId, long count)
    {
        _itemId = itemId;
        _count = count;
    }
}
