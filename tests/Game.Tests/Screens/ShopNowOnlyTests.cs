/*
 * Presses the menu's offer button in one running hub, first without offers and then with two, and
 * checks that the popup lists them by their end.
 */
namespace Game.Tests.Screens;

/// <summary>The menu's offer button and the popup it opens.</summary>
public class ShopNowOnlyTests
{
    [Fact]
    public void The_menus_offer_button_shows_while_offers_run_and_opens_them_earliest_end_first()
    {
        using var h = new Hub();
        h.Press("ShopNowOnly");
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopNowOnly>()); // no offers: no button, nothing opens

        var now = Util.GetCurrentTime();
        // 1006 is added first but has 119 minutes left against 59 for 1002, so the expected order
        // cannot come from insertion.
        Global.Instance._instantShopInventory.Add([
            new InstantShop { _designShopId = 1006, _startTime = now.AddMinutes(-1), _remainMinute = 120 },
            new InstantShop { _designShopId = 1002, _startTime = now.AddMinutes(-1), _remainMinute = 60 }],
            now, TableManager.Get<DesignShop>(), ShopManager.Instance, []);
        h.Press("ShopNowOnly");
        var popup = PopupManager.Instance.GetPopupScript<PopupShopNowOnly>()!;
        Assert.Equal([1002, 1006], popup._list.Select(c => c._data!._id));
        Assert.True(h.Find("SubMenu/ShopNowOnly").ActiveSelf);
    }
}
