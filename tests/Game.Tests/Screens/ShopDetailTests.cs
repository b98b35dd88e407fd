/*
 * Opens the product detail popups on the sample's products and checks what they show for a hero
 * ticket, for products without a count slider and for a daily pass. What the player owns is set up
 * in the Hub's callback, before Open initialises the popup. The slider, count, price and cards
 * depend on one another, so the first test changes the slider and follows the rest.
 */
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Tests.Screens;

/// <summary>The product details as the sample's products fill them: the hero a ticket summons, the cards, the count slider and a pass's days.</summary>
public class ShopDetailTests
{
    /// <summary>
    /// The type parameter lets the plain and the big detail share this helper. The callback always
    /// answers false, and no test here presses the buy button.
    /// </summary>
    private static T Open<T>(int shopId) where T : PopupShopDetail
    {
        var popup = PopupManager.Instance.Show<T>()!;
        popup.InitPopup(TableManager.Get<DesignShop>()!.GetData(shopId)!, _ => false);
        return popup;
    }

    /// <summary>
    /// Cards being destroyed are left out, because a change of count can leave the replaced ones
    /// among the children for a while.
    /// </summary>
    private static List<ItemCard> Cards(SceneObject grid) => grid.GetAllInChildren<ItemCard>().Where(c => !c.Owner.IsDestroying).ToList();

    [Fact]
    public void A_hero_ticket_shows_its_hero_and_the_slider_chooses_the_step_below_its_position_with_cards_and_price_following()
    {
        // Ten tickets at 300 cost 3000, so the 5000 held covers the full maximum.
        using var h = new Hub(() => Global.Instance._inventory.Add(new List<ItemMoney> { new(13, 5000) }));
        var detail = Open<PopupShopDetail>(1010); // one hero ticket for 300 rubies, up to ten at once

        Assert.False(detail.Owner.Find("NormalInfo")!.ActiveSelf);
        Assert.True(detail.Owner.Find("CharacterInfo")!.ActiveSelf);
        Assert.Equal(1004, detail._characterInfo!._character!._designId);
        Assert.True(detail.Owner.Find("MoneyPosition/1")!.ActiveSelf);
        Assert.Equal(10, detail._buyMaxCount);
        // The slider holds count divided by maximum, so one of ten is 0.1.
        Assert.Equal(0.1f, detail._countSlider!.Value, 5);

        // 0.35 of ten is 3.5, which is cut to 3; the slider is then set back to 0.3 and the price
        // becomes 3 x 300 = 900. All this happens within the assignment, while the cards are read
        // a frame later.
        detail._countSlider.Value = 0.35f; // between the third and the fourth step
        Assert.Equal(3, detail._buyCount);
        Assert.Equal(0.3f, detail._countSlider.Value, 5);
        Assert.Equal("900", detail.PriceText);
        h.Shell.Host.Step(1);
        Assert.Equal(3, Assert.Single(Cards(detail.Owner.Find("ItemList/ScrollView/Grid")!))._data!._count);

        detail._countSlider.Value = 0f; // never below one
        Assert.Equal(1, detail._buyCount);
        detail.Owner.Find("CountSlider/Right")!.Get<UIButton>()!.Click();
        Assert.Equal((2, "2"), (detail._buyCount, detail.Owner.Find("CountSlider/Count")!.Get<UILabel>()!.Text));
        Assert.Equal(0.2f, detail._countSlider.Value, 5);
    }

    [Theory]
    [InlineData(1002)] // a daily limit: bought one at a time
    [InlineData(1001)] // a multiple of 1
    [InlineData(1004)] // a store product
    public void Products_with_a_limit_a_single_multiple_or_no_paying_item_show_no_slider(int shopId)
    {
        using var h = new Hub();
        var detail = Open<PopupShopDetail>(shopId);
        Assert.False(detail.Owner.Find("CountSlider")!.ActiveSelf);
        Assert.True(detail.Owner.Find("NormalInfo")!.ActiveSelf);
        // Only the store product, 1004, has no paying item and so hides the money display.
        Assert.Equal(shopId != 1004, detail.Owner.Find("MoneyPosition/1")!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_pass_on_day_4_with_days_1_to_3_taken_marks_day_4_and_scrolls_to_it(bool held)
    {
        using var h = new Hub(() =>
        {
            if (!held) return;
            // Days count from 1, so a pass begun three days ago is on day 4. The three true
            // entries are the rewards of days 1 to 3.
            var start = Util.GetCurrentTime().AddDays(-3);
            ShopManager.Instance.SetShopMonthlyList([new ShopMonthly { _shopId = 1008, _startTime = start, _endTime = start.AddDays(30), _rewardByDay = [true, true, true] }]);
        });
        var detail = Open<PopupShopDetailBig>(1008);

        Assert.Equal(held, detail._monthlyState);
        Assert.False(detail.Owner.Find("ItemList")!.ActiveSelf);
        Assert.Equal(30, detail.DayEntries.Count);
        // Without a pass, no day is selected or taken, so all 30 entries must show NoGainLabel.
        foreach (var (day, entry) in detail.DayEntries)
        {
            Assert.Equal(held && day == 4, entry.Find("Selection")!.ActiveSelf);
            Assert.Equal(held && day <= 3, entry.Find("GainLabel")!.ActiveSelf);
            Assert.Equal(!(held && day <= 3), entry.Find("NoGainLabel")!.ActiveSelf);
        }
        Assert.Equal(2, Cards(detail.DayEntries[7].Find("Grid")!).Count); // day 7 gives two things
        // Without a pass there is no current day, and the list aims at day 1.
        Assert.Same(detail.DayEntries[held ? 4 : 1], detail.ScrollTarget);
        Assert.Equal(held, detail.Owner.Find("TimeLabel")!.ActiveSelf);
        // The days left are those after today, 30 - 4 = 26, although the end time itself is 27
        // days away.
        if (held) Assert.Equal("Day 4 of 30 (26 days left)", detail.Owner.Find("TimeLabel")!.Get<UILabel>()!.Text);
        Assert.Equal(!held, detail.Owner.Find("BuyInfo/Buy")!.ActiveSelf);
        Assert.Equal(held, detail.Owner.Find("Label_Reset")!.ActiveSelf);
    }
}
