namespace Server.Calls;

public static partial class ShopCalls
{
    /// <summary>
    /// The monthly passes, each first handing out its daily reward due today (the server's game
    /// day): a reward day with a mail goes to the mailbox, one without is granted at once. Each
    /// day of a pass is given once, and a pass gives at most one day a game day.
    /// </summary>
    private static AckParam GetShopMonthly(CallContext ctx)
    {
        var ack = ctx.Answer<GetShopMonthlyAck>();
        var rewards = ctx.Tables.Get<DesignShopReward>();
        var player = ctx.Player;
        foreach (var pass in player.ShopMonthlies())
        {
            if (pass.GetDueReward(ctx.Now, rewards) is not { } day) continue;
            var hours = (short)Math.Clamp((long)(ctx.Tables.Get<DesignMailbox>()?.GetData(day._mailId)?._time ?? 7) * 24, 1, short.MaxValue);
            for (var i = 0; i < day._rewardItemType.Count; i++)
            {
                var reward = new ItemReward(day._rewardItemType[i], day._rewardItemValue[i]);
                if (reward._itemId <= 0 || reward._count <= 0) continue;
                if (day._mailId > 0) player.AddMail(Storage.eType.NormalStorage, reward._itemId, reward._count, day._mailId, ctx.Now, hours);
                else Grants.Give(ctx, reward, ack._items, ack._itemMoneys);
            }
            pass.TakeReward(day._rewardDay, ctx.Now);
            player.SetShopMonthly(pass);
            ack._isReward = true;
        }
        ack._list = player.ShopMonthlies();
        return ack;
    }
}
