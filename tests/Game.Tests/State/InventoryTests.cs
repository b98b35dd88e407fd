using CriteriaType = Game.Rules.Tables.DesignCriteria.Data.TYPE;
using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

public class InventoryTests
{
    [Fact]
    public void A_login_answer_set_builds_the_counts_of_every_kind()
    {
        using var w = new PlayerWorld();
        w.Login(itemsArrived: false);
        var inv = w.Inventory;

        // Before the item list: normal items are not known, never enough, and single items are ignored.
        Assert.Equal(-1, inv.GetCount(Piece));
        Assert.False(inv.Has(Piece, 1));
        Assert.True(inv.Has(Piece, 0));
        inv.Add(new Item(Piece, 9));
        Assert.Equal(-1, inv.GetCount(Piece));

        inv._item.IsLoaded = true;
        inv.Add(RecordJson.Deserialize<LoginAnswerSet>(LoginAnswers)._items);
        Assert.Equal(5, inv.GetCount(Piece));
        Assert.Equal(0, inv.GetCount(OtherPiece)); // arrived with 0: not kept
        Assert.False(inv._item.ExistItem(OtherPiece));
        Assert.True(inv.Has(Piece, 5));
        Assert.False(inv.Has(Piece, 6));

        // Paired currencies count as one; an id the table does not know owns nothing.
        Assert.Equal((1000L, 100L, 100L, 5L, 5L), (inv.GetCount(Gold), inv.GetCount(EventCash), inv.GetCount(Cash), inv.GetCount(EventRuby), inv.GetCount(Ruby)));
        Assert.Equal(0, inv.GetCount(404));

        // Tickets: 600 s a step up to 5; 2 stored 25 minutes ago show 4, with 5 minutes to the next.
        Inventory.GetAp(RedStone, out var ap, out var apTime, out var remaining, out var apMax, out var period);
        Assert.Equal((4L, Now.AddMinutes(-5), TimeSpan.FromMinutes(5), 5L, 600L), (ap, apTime, remaining, apMax, period));
        Assert.Equal(4, inv.GetCount(RedStone));
        Assert.Equal(7, inv.GetCount(FullTicket)); // above the maximum: stays, read from the date form "_time"
        Assert.Equal(TimeSpan.FromMinutes(5), Inventory.GetApRemainTime(FullTicket));
        Assert.Equal(3, inv.GetCount(UnseenTicket)); // never received: full
        Assert.Equal(TimeSpan.Zero, Inventory.GetApRemainTime(UnseenTicket));

        // Heroes: a drawn hero already owned (level -1) never joins; the last of a design id is at hand.
        Assert.Equal(2, inv._char.Count());
        Assert.Equal(502, inv._char.FindCharacter(1001)!._idx);
        Assert.Null(inv._char.FindCharacter(1002));
    }

    [Theory]
    // charge type, stored count, stored charge time, now -> count, new charge time, remaining seconds
    [InlineData(DesignItem.Data.ApChargeType.Second, 2, "2025-03-10 11:35:00", "2025-03-10 12:00:00", 4, "2025-03-10 11:55:00", 300)]
    [InlineData(DesignItem.Data.ApChargeType.Second, 7, "2025-03-10 11:35:00", "2025-03-10 12:00:00", 7, "2025-03-10 11:55:00", 300)]
    [InlineData(DesignItem.Data.ApChargeType.Hour, 1, "2025-03-10 10:00:00", "2025-03-10 11:59:30", 2, "2025-03-10 11:00:00", 30)]
    [InlineData(DesignItem.Data.ApChargeType.Day, 1, "2025-03-09 00:00:00", "2025-03-10 08:00:00", 2, "2025-03-10 00:00:00", 57600)]
    [InlineData(DesignItem.Data.ApChargeType.Day, 0, "2025-03-01 00:00:00", "2025-03-10 08:00:00", 5, "2025-03-10 00:00:00", 57600)]
    // A clock moved back: the charge time lies ahead; nothing regenerates and the wait stays within one period.
    [InlineData(DesignItem.Data.ApChargeType.Second, 2, "2025-03-10 12:30:00", "2025-03-10 12:00:00", 2, "2025-03-10 12:30:00", 600)]
    [InlineData(DesignItem.Data.ApChargeType.Hour, 2, "2025-03-10 15:00:00", "2025-03-10 12:00:00", 2, "2025-03-10 15:00:00", 3600)]
    public void Tickets_regenerate_by_their_charge_type_at_the_time_given(DesignItem.Data.ApChargeType type, long stored, string storedAt,
        string now, long count, string chargeTime, long remaining)
    {
        using var w = new PlayerWorld();
        var row = new DesignItem.Data
        {
            _id = 77, _type = DesignItem.Data.Type.Currency, _currencyType = DesignItem.Data.CurrencyType.Ticket,
            _apChargeType = type, _apChargePeriod = 600, _apChargeMax = 5,
        };
        var inv = new Inventory();
        inv.Add(new ItemMoney(77, stored) { _time = DateTime.Parse(storedAt, System.Globalization.CultureInfo.InvariantCulture) });
        var s = inv.GetAp(row, DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), []);
        Assert.Equal((count, DateTime.Parse(chargeTime, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.FromSeconds(remaining)),
            (s.Ap, s.ApTime, s.Remaining));
    }

    [Fact]
    public void Currency_changes_are_reported_to_the_missions_but_a_move_within_a_pair_is_not()
    {
        using var w = new PlayerWorld();
        w.Login();
        // One achievement of each currency goal the inventory reports.
        w.Tables.LoadRows<DesignAchievement>(
            "id=\"1\" criteriaType=\"3\" criteriaValue=\"10000\"", "id=\"2\" criteriaType=\"24\" criteriaValue=\"100\"",
            "id=\"3\" criteriaType=\"99\" criteriaValue=\"100\"", "id=\"4\" criteriaType=\"29\" criteriaValue=\"100\"",
            "id=\"5\" criteriaType=\"26\" criteriaValue=\"100\"", "id=\"6\" criteriaType=\"25\" criteriaValue=\"100\"");
        var queue = MissionProgressManager.Instance._achievementProgressReq;

        w.Inventory.Add(new List<ItemMoney> { new(EventCash, 20), new(Cash, 80) }); // 10 moved from 2 to 12
        Assert.Empty(queue);

        w.Inventory.Add(new List<ItemMoney> { new(Gold, 1500), new(Ruby, 2), new(RedStone, 0) { _time = Now } });
        Assert.Equal([(1, 500L), (2, 4L), (3, 2L)], queue.Values.Select(a => (a._id, a._curValue)).OrderBy(p => p));
        Assert.Equal(0, w.Inventory.GetCount(RedStone)); // a currency at 0 is kept
        Assert.NotNull(w.Inventory._itemMoney.Get(RedStone));
    }
}
