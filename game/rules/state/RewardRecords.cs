namespace Game.Rules.State;

/// <summary>The timer of one kind of rewarded advert, as the advert answers deliver it.</summary>
public class AdsRewardTimeData
{
    public PlayAdsReq.AdsRewardType _adsRewardType;
    public DateTime _rewardTime;
    public bool _isReady;
    public long _battleStageIdx;
    public int _rewardId1;
    public int _rewardCount1;
    public List<DesignItem.Data.UseFunctionType> _useItemType = new();

    public ItemReward GetItemReward() => new(_rewardId1, _rewardCount1);
}

/// <summary>The idle access-reward state of the account.</summary>
public class AccessRewardData
{
    public bool _isReset;
    public DateTime _rewardTime;
    public int _buyCount;
    public DateTime _buyResetTime;
    public int _adBuyCount;
    public DateTime _adBuyCoolTime;
    public DateTime _adBuyResetTime;
}

/// <summary>One server notice for the scrolling ticker; the ticker shows an id once per run.</summary>
public class NoticeInfo
{
    public int _idx;
    public string _strStartTime = "";
    public string _strEndTime = "";
    public string _msg = "";
}

/// <summary>Ranking records the protocol declares; nothing builds them yet.</summary>
public class RankingFunc
{
    public class RankingDataBase
    {
        public int _rank;
        public int _userId;
        public int _point;
        public string _name = "";
    }

    public class RankingDataWithUserName : RankingDataBase
    {
        public string _userName = "";
    }

    public class RankingDataWithoutUserName : RankingDataBase
    {
    }

    public class RankingTower : RankingDataBase
    {
    }
}
