namespace Game.Client.Net.Calls;

/// <summary>Fetches the monthly passes; a daily reward the server handed out with them lands in the inventory or, mailed, lights the mail badge.</summary>
public sealed class WWWGetShopMonthly : WWWCall<GetShopMonthlyReq, GetShopMonthlyAck>
{
    /// <summary>The game-clock time of the last answer.</summary>
    public static DateTime _ackTime = new(1970, 1, 1);

    protected override void Apply(GetShopMonthlyAck ack)
    {
        _ackTime = Util.GetCurrentTime();
        ShopManager.Instance.SetShopMonthlyList(ack._list);
        Global.Instance._inventory.Add(ack._items);
        Global.Instance._inventory.Add(ack._itemMoneys);
        if (ack._isReward)
        {
            WWWGetLastStorage.AddReq();
            MainScene.InvokeUpdateInventory();
        }
    }

    public static bool IsReq() => IsReq(Util.GetCurrentTime());

    /// <summary>Whether the main menu should fetch the passes again: a pass is held and the game day changed since the last answer.</summary>
    public static bool IsReq(DateTime now)
    {
        if (ShopManager.Instance.GetShopMonthlyList().Count == 0) return false;
        return now.Day != _ackTime.Day || now.Month != _ackTime.Month;
    }
}
