namespace Game.Rules.State;

/// <summary>A banner event: pictures with buttons that lead somewhere in the game.</summary>
public partial class EventBanner : EventList
{
    /// <summary>One button of a banner: the kind of link, where it leads and its caption.</summary>
    public partial class ButtonData
    {
        public string _linkType = "";
        public string _linkValue = "";
        public int _buttonLangId;
    }

    public partial class Data : EventListData
    {
        public int _idx;
        public DateTime _bannerStartTime;
        public int _openStage;
        public List<ButtonData> _buttonList = new();
    }

    /// <summary>New only while unread.</summary>
    public override bool CheckNew() => CheckNewCommon() ?? false;
}
