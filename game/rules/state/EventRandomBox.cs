namespace Game.Rules.State;

/// <summary>A random-box event: boxes bought with items, each opening to one of several rewards.</summary>
public partial class EventRandomBox : EventList
{
    /// <summary>One price of a box: an item and how many.</summary>
    public partial class NeedItemType
    {
        public int _itemId;
        public int _itemCount;
    }

    /// <summary>One possible content of a box and its weight.</summary>
    public partial class ItemType
    {
        public int _itemId;
        public int _itemCount;
        public int _seed;
    }

    public partial class Data : EventListData
    {
        public enum LIMITED_TYPE
        {
            Account = 0,
            Dailiy = 1,
            Weekly = 2,
            Monthly = 3,
            Unlimited = 99,
            Size = 100,
        }

        public int _idx;
        public int _eventGroupId;
        public LIMITED_TYPE _limitedType;
        public int _mailId;
        public string _boxFolder = "";
        public string _boxAtlas = "";
        public string _boxImage = "";
        public List<NeedItemType> _needItemTypeList = new();
        public List<ItemType> _itemTypeList = new();
    }
}

/// <summary>The boxes the player bought of one random-box event.</summary>
public partial class EventRandomBoxUserData : EventUserData
{
    /// <summary>One purchase: which box and when.</summary>
    public partial class BuyData
    {
        public int _boxId;
        public DateTime _buyTime;
    }

    public List<BuyData> _list = new();
}
