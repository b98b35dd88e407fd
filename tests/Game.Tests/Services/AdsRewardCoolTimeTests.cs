/*
 * Tests advert cool-downs that live as text in the player's client saves. A reward kind has one
 * save slot, found by adding the kind to a start number, while shop products share two
 * comma-separated lists, ids and times, matched by position. The tests either write these saves
 * directly and ask for the remaining time, or save through AdsRewardCoolTime and read the raw text
 * back. Time comes from the test host's clock, which a test moves by hand.
 */
using Game.Client.Services.Ads;
using Game.Tests.State;
using Kind = Game.Rules.Net.PlayAdsReq.AdsRewardType;

namespace Game.Tests.Services;

/// <summary>The advert cool-downs kept in the client saves: the end instant still cools, a missing or unreadable time is none.</summary>
public sealed class AdsRewardCoolTimeTests : IDisposable
{
    private readonly PlayerWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static GameData Data => Global.Instance._gameData;

    private static string At(DateTime t) => Util.DateTimeToString(t, null);

    [Theory]
    [InlineData("at the end instant", 0, true)]
    [InlineData("one second later", 1, false)]
    [InlineData("a minute before", -60, true)]
    public void A_kind_cools_down_up_to_and_with_its_end_instant(string what, int secondsAfterEnd, bool cooling)
    {
        // With a cool-down of 3 minutes, the watch time is set so that the end lies
        // secondsAfterEnd before now: 0 ends exactly now and still cools, 1 ended a second ago,
        // and -60 has a minute to go.
        var watched = Util.GetCurrentTime().AddMinutes(-3).AddSeconds(-secondsAfterEnd);
        Data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsRewardTime_Start + (int)Kind.world, At(watched)));
        Assert.True(cooling == AdsRewardCoolTime.AdsReaminTime(Kind.world, 3), what);
        Data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeShopId, "1003"));
        Data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeLastUpdateTime, At(watched)));
        Assert.True(cooling == AdsRewardCoolTime.AdsReaminTimeShop(Kind.shopItem, 1003, 3, out var left), what);
        // The time left is the negated offset, so -60 gives 60 seconds. At the end instant it is
        // zero although the kind still cools, so callers must go by the returned flag and not by
        // the time left.
        Assert.Equal(cooling ? TimeSpan.FromSeconds(-secondsAfterEnd) : TimeSpan.Zero, left);
    }

    [Theory]
    [InlineData("never watched", null)]
    [InlineData("unreadable", "yesterday")]
    [InlineData("empty", "")]
    public void A_missing_or_unreadable_time_means_no_cool_down(string what, string? value)
    {
        // A null value writes no save at all, which is a different case from a save holding an
        // empty text.
        if (value != null) Data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsRewardTime_Start + (int)Kind.itemReward, value));
        Assert.False(AdsRewardCoolTime.AdsReaminTime(Kind.itemReward, 60), what);
        Assert.False(AdsRewardCoolTime.Load(Kind.itemReward, out _), what);
    }

    [Fact]
    public void Shop_entries_are_recorded_in_step_first_without_a_comma_then_only_their_time_replaced()
    {
        var first = Util.GetCurrentTime();
        AdsRewardCoolTime.SaveShop(Kind.shopItem, 1003);
        Assert.Equal("1003", Data.GetClientSave(ClientSave.eType.AdsCoolTimeShopId));
        Assert.Equal(At(first), Data.GetClientSave(ClientSave.eType.AdsCoolTimeLastUpdateTime));
        // The clock moves a minute between saves so that each recorded time is different.
        _w.Tables.Host.SetWallClock(_w.Tables.Host.UtcNow.AddMinutes(1));
        AdsRewardCoolTime.SaveShop(Kind.shopItem, 1011);
        _w.Tables.Host.SetWallClock(_w.Tables.Host.UtcNow.AddMinutes(1));
        var again = Util.GetCurrentTime();
        AdsRewardCoolTime.SaveShop(Kind.shopItem, 1003);
        // The second save of 1003 finds it at position 0 and overwrites only that time. The ids
        // stay "1003,1011", and the times become the start plus 2 minutes, then the start plus 1
        // minute for 1011.
        Assert.Equal("1003,1011", Data.GetClientSave(ClientSave.eType.AdsCoolTimeShopId));
        Assert.Equal(At(again) + "," + At(first.AddMinutes(1)), Data.GetClientSave(ClientSave.eType.AdsCoolTimeLastUpdateTime));
        Assert.True(AdsRewardCoolTime.LoadShop(Kind.shopItem, 1011, out var t) && t == first.AddMinutes(1));
        // A product that is not in the id list has no time to load.
        Assert.False(AdsRewardCoolTime.LoadShop(Kind.shopItem, 1099, out _));
    }
}
