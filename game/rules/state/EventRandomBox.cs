using Engine.Platform;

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

        /// <summary>
        /// Whether the box can no longer be bought in this period; <paramref name="isRenewed"/> is
        /// set when it was bought in an earlier period and can be bought again. Days compare whole
        /// dates, weeks their year-week keys and months their year-month keys, so a purchase of
        /// last year never counts as this period.
        /// </summary>
        public bool IsSoldOut(EventRandomBoxUserData? user, out bool isRenewed, DateTime now)
        {
            isRenewed = false;
            var bought = user?._list.FirstOrDefault(b => b != null && b._boxId == _idx);
            if (bought == null || _limitedType == LIMITED_TYPE.Unlimited) return false;
            bool samePeriod;
            switch (_limitedType)
            {
                case LIMITED_TYPE.Dailiy: samePeriod = bought._buyTime.Date == now.Date; break;
                case LIMITED_TYPE.Weekly: samePeriod = Util.getweekofyear(bought._buyTime) == Util.getweekofyear(now); break;
                case LIMITED_TYPE.Monthly: samePeriod = Util.getyearmonth(bought._buyTime) == Util.getyearmonth(now); break;
                default: return true; // once per account, and any kind this client does not know
            }
            isRenewed = !samePeriod;
            return samePeriod;
        }

        public bool IsSoldOut(EventRandomBoxUserData? user, out bool isRenewed) => IsSoldOut(user, out isRenewed, Util.GetCurrentTime());
    }

    private EventRandomBoxUserData? User => _userData as EventRandomBoxUserData;

    /// <summary>New while unread, or once a box can be bought again in a new period until the event is opened that day.</summary>
    public override bool CheckNew()
    {
        if (CheckNewCommon() is { } common) return common;
        var now = Util.GetCurrentTime();
        foreach (var row in Rows<Data>())
        {
            row.IsSoldOut(User, out var renewed, now);
            if (renewed) return Prefs.GetString(DailyReadKey(now), "").Length == 0;
        }
        return false;
    }

    /// <summary>Marks the event as opened, for good and for today.</summary>
    public override void SetRead()
    {
        Prefs.SetString(DailyReadKey(Util.GetCurrentTime()), "1");
        base.SetRead();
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
