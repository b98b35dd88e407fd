/*
 * Builds single shop cards from the sample's product rows, outside any shop popup, and checks
 * their label icon, step-up visibility and advert cool-down. Card needs a current scene to hang
 * its root on, so each test creates a Hub first. The cool-down is driven through client saves in
 * the shared game data, which must be emptied again afterwards.
 */
using Engine.UI;
using Game.Client.Screens.Cards;
using Game.Client.Services.Ads;

namespace Game.Tests.Screens;

/// <summary>The shop's cards as the sample's products build them.</summary>
public class ShopCardTests
{
    /// <summary>
    /// No frame runs here, so a test that does not step the shell sees just what Init has set.
    /// </summary>
    private static ShopCard Card(int shopId)
    {
        var root = UIRoot.Create("CardRoot", SceneDirector.GetCurScene()!.Owner);
        var card = Templates.Instantiate(ShopCard.Folder, ShopCard.TemplateName, root.Owner).Add<ShopCard>();
        card.Init(TableManager.Get<DesignShop>()!.GetData(shopId)!);
        return card;
    }

    [Theory]
    [InlineData(1001, "Hot")]   // the row says "Hot"
    [InlineData(1004, "Best")]
    [InlineData(1010, null)]    // no label: no icon
    public void The_label_icon_named_after_the_products_label_shows_alone(int shopId, string? shown)
    {
        using var h = new Hub();
        var labels = Card(shopId).Owner.Find("LabelIcon")!;
        // The whole list of active icons is compared, so a second icon left on fails as well; a
        // null label expects an empty list.
        Assert.Equal(shown == null ? [] : new[] { shown }, labels.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray());
    }

    [Fact]
    public void A_hidden_later_step_is_hidden_and_the_current_step_shows_without_a_tag()
    {
        using var h = new Hub();
        var first = Card(1006);
        Assert.True(first.Owner.ActiveSelf);
        Assert.False(first.Owner.Find("Stepup")!.ActiveSelf);
        Assert.False(Card(1007).Owner.ActiveSelf); // step 2 is hidden until it is the current step
    }

    [Fact]
    public void An_advert_card_counts_its_cool_down_after_a_watch_and_hides_it_when_over()
    {
        using var h = new Hub();
        var data = Global.Instance._gameData;
        try
        {
            // The steps stand in a method of their own so that the clean-up runs even if an
            // assertion in them throws.
            CountDown(h, data);
        }
        finally
        {
            // The saves belong to this test's player only.
            data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeShopId, ""));
            data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeLastUpdateTime, ""));
        }
    }

    private static void CountDown(Hub h, GameData data)
    {
        // The cool-down needs both saves: which product was watched and when. Thirty seconds into
        // three minutes leaves about 02:30, and just the minutes are compared, so a few passing
        // seconds do no harm.
        data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeShopId, "1003"));
        data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeLastUpdateTime, Util.DateTimeToString(Util.GetCurrentTime().AddSeconds(-30), null)));
        var card = Card(1003);
        h.Shell.Step(2);
        var cool = card.Owner.Find("CoolTime")!;
        Assert.True(cool.ActiveSelf);
        Assert.StartsWith("02:", cool.Find("TimeLabel")!.Get<UILabel>()!.Text);
        Assert.True(AdsRewardCoolTime.AdsReaminTimeShop(PlayAdsReq.AdsRewardType.shopItem, 1003, BuyComponent.AdsCoolMinutes));

        // Only the saved time changes, and the same card must notice it on its next frames without
        // another Init.
        data.SetClientSave(new ClientSave((int)ClientSave.eType.AdsCoolTimeLastUpdateTime, Util.DateTimeToString(Util.GetCurrentTime().AddMinutes(-3), null)));
        h.Shell.Step(2);
        Assert.False(cool.ActiveSelf);
    }
}
