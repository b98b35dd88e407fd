namespace Game.Rules.State;

/// <summary>One time-limited offer of the account. The offers' code completes it.</summary>
public class InstantShop
{
    public int _designShopId;
    public DateTime _startTime;
    public int _remainMinute;
}
