/*
 * Drives the gacha popups through their buttons against a test server and checks what the screens
 * show, what was charged and whether the client's model agrees with the stored rows. Each test
 * gets its guest from Player, which shapes offers and balances before the client fetches them,
 * then goes from the hall to an offer's confirmation, sometimes through a two-material box, and on
 * to the result. Presses do not advance time: Settle lets requests be answered, and Step runs the
 * frames that deals, reveals and closing animations need, so a check belongs after the right one
 * of them. The client's managers are shared singletons, which is why Player resets them at the
 * start and Dispose resets the model at the end.
 */
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Server.Tests.Shop;

/// <summary>
/// The gacha popups as a player presses them, against the real server: the hall, the confirmation,
/// the reveals and the step-up effect; after every draw the client's model equals the rows.
/// </summary>
public sealed class GachaRoadTests : IDisposable
{
    /// <summary>
    /// Design ids: Ticket goes through SetItem and ItemCount, the two gem kinds through SetCurrency
    /// and Currency. Tests that check an exact gem balance first set EventGem to 0, so that the
    /// whole price has to come out of Gem.
    /// </summary>
    private const int Ticket = 141, Gem = 12, EventGem = 2;
    /// <summary>
    /// Step counts become seconds through this: 80 frames are about 1.33 s, 150 are 2.5 s and 240
    /// are 4 s.
    /// </summary>
    private const float Frame = 1 / 60f;

    /// <summary>
    /// xUnit disposes the class instance after each test case, so the shared client model does not
    /// carry one guest's data into the next case.
    /// </summary>
    public void Dispose() => LoginBatch.ResetModel();

    /// <summary>Every template and clip the popups asked for was there and read.</summary>
    private static void AssertContentRead(PlayerFixture p) =>
        Assert.DoesNotContain(p.Net.Lines, l => l.Contains("is broken") || l.Contains("cannot be read") || l.Contains("no popup template"));

    /// <summary>
    /// Builds a guest whose client has fetched its inventory, offers and records. The shape
    /// callback runs before those fetches, so changed offers and balances reach the client through
    /// ordinary answers; a change made after Player returns needs a fetch of its own. The caller
    /// owns the fixture and disposes it.
    /// </summary>
    private static PlayerFixture Player(string key, Action<PlayerFixture>? shape = null)
    {
        var p = new PlayerFixture(key);
        // A fixed seed makes the draws repeat from run to run as long as the same requests come in
        // the same order. Adding a draw to a test shifts the heroes that later draws give.
        p.Net.Server.DrawRandom = new Random(11);
        shape?.Invoke(p);
        var inventory = Global.Instance._inventory;
        // The singletons outlive a test, so these flags may still be true from an earlier guest.
        // They are lowered before the three inventory fetches and raised after the last one, so
        // that a half-filled inventory is not marked as loaded.
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = false;
        GachaManager.Instance.Init(); // as a login starts: no offers or records of an earlier player
        p.Send<WWWGetCharacters, GetCharactersReq>(_ => { });
        p.Send<WWWGetItems, GetItemsReq>(_ => { });
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
        // These three fill the manager that Init has just emptied, so they have to come after it.
        p.Send<WWWGetGachaList, GetGachaListReq>(_ => { });
        p.Send<WWWGetFreeGachaList, GetFreeGachaListReq>(_ => { });
        p.Send<WWWGetGachaRecord, GetGachaRecordReq>(_ => { });
        return p;
    }

    /// <summary>
    /// Compares four kinds of data, each as one value from the database and one from the client,
    /// and prints both when they differ. Call it after Settle, when the answer has been read. A
    /// balance written with SetCurrency must also have been fetched again, or the two sides differ
    /// for that reason alone.
    /// </summary>
    private static void AssertClientMatchesRows(PlayerFixture p)
    {
        var rows = LoginRoadTests.AccountRows(p.Net.Server, p.AccountId);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "hero", "item", "currency", "gacha_record" })
            Assert.True(rows[kind] == model[kind], $"{kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// Asks whether the popup is open before taking its script, so a popup that is missing or
    /// already closed fails with its type name. Call it again after a further draw instead of
    /// keeping the earlier script.
    /// </summary>
    private static T Popup<T>() where T : PopupBase =>
        PopupManager.Instance.IsOpenPopup<T>() ? PopupManager.Instance.GetPopupScript<T>()! : throw new InvalidOperationException($"{typeof(T).Name} is not open");

    /// <summary>
    /// Clicks the button at a path below the popup's root, after checking that it is active along
    /// with its parents, so a test cannot press what a player would not see. No frame runs here;
    /// the caller follows with Step or Settle.
    /// </summary>
    private static void Press(PopupBase popup, string path)
    {
        var obj = popup.Owner.Find(path) ?? throw new InvalidOperationException($"{popup.GetType().Name} has no '{path}'");
        Assert.True(obj.ActiveInHierarchy, $"{path} is hidden");
        obj.Get<UIButton>()!.Click();
    }

    /// <summary>The open ten-draw result dealt, every card turned by "AllOpen", and closed.</summary>
    private static void RevealAndClose(PlayerFixture p)
    {
        var ten = Popup<PopupCharacter10GatchaResult>();
        // Ten cards dealt 0.1 s apart need about one second. The 80 frames cover that, since
        // "AllOpen" is pressed once the deal is over.
        p.Net.Host.Step(80, Frame);
        Press(ten, "AllOpen");
        // Ten cards turned 0.15 s apart take 1.5 s, which leaves 2.5 s of the four for the last
        // card's clips, the same span that Reveal allows.
        p.Net.Host.Step(240, Frame);
        Press(ten, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
    }

    private static string Text(PopupBase popup, string path) => popup.Owner.Find(path)!.Get<UILabel>()!.Text;

    /// <summary>
    /// Names come in child order, so an expected array checks the order of the buttons as well as
    /// which are shown. A child counts by its own active flag, whatever the state of its parents.
    /// </summary>
    private static string[] Shown(PopupBase popup, string path) =>
        popup.Owner.Find(path)!.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    private static string Sprite(PopupBase popup, string path) => popup.Owner.Find(path)!.Get<UISprite>()!.SpriteName;

    /// <summary>An item's icon as the popups draw it: its round sprite when it has one.</summary>
    private static string Icon(int itemId)
    {
        var item = TableManager.Get<DesignItem>()!.FindData(itemId)!;
        return (item._roundSprite.IsActive ? item._roundSprite : item._sprite)._image!;
    }

    /// <summary>What the confirmation shows of its offer besides the buttons: name, description, limit, the two counters, the price's icon.</summary>
    private static void AssertOfferShown(PopupShopGatchaConfirm confirm, GachaGroup offer)
    {
        // A text id of zero or less means the offer has no such text and gives an empty string.
        // The check below still insists on a name, so an offer without texts cannot go through
        // this helper.
        string Named(List<string> ids) => GachaView.TextId(ids) is var n and > 0 ? TableManager.String(n) : "";
        Assert.Equal((Named(offer._name), Named(offer._longDescription)), (Text(confirm, "Name"), Text(confirm, "LongDesc")));
        Assert.NotEqual("", Text(confirm, "Name"));
        Assert.Equal(offer._limitCount > 0, confirm.Owner.Find("LimitLabel")!.ActiveSelf);
        var counters = confirm.Owner.Find("MoneyPosition")!.Children.Where(c => c.ActiveSelf).Select(c => c.Get<AutoCurrency>()!._designId);
        // The sale currency comes first and the ticket second, and ids of zero drop out: 12 and
        // 141 give two counters, while a sale type of 0 leaves the ticket's counter alone.
        Assert.Equal(new[] { offer._saleType, offer._itemId }.Where(id => id > 0), counters);
        // An offer on sale shows "SaleCost" in place of "Cost", so the icon of "Cost" is checked
        // for the other offers, and then only if a currency is set.
        var sale = offer.IsGachaType(GachaGroup.eGachaType.eSale);
        if (offer._saleType > 0 && !sale) Assert.Equal(Icon(offer._saleType), Sprite(confirm, "Cost/Icon"));
        Assert.Equal((!sale, sale), (confirm.Owner.Find("Cost")!.ActiveSelf, confirm.Owner.Find("SaleCost")!.ActiveSelf));
        // The expected text assumes that nothing has been bought, so with a limited offer this
        // helper holds before the guest's first draw of it.
        if (offer._limitCount > 0)
            Assert.Equal(GachaView.Text(GachaView.LimitText, PopupShopGatchaConfirm.LimitShown(offer, 0).limit, 0), Text(confirm, "LimitLabel"));
        // The buttons shown stand side by side in the grid's cells, centred on it.
        var grid = confirm.Owner.Find("ButtonGrid")!;
        // Positions are measured from the grid's middle: two buttons stand at -0.5 and +0.5 cell
        // widths, three at -1, 0 and +1. Dividing by 2f keeps the half that an even number of
        // buttons needs.
        var cells = grid.Children.Where(c => c.ActiveSelf).Select(c => c.LocalPosition.X).ToArray();
        var width = grid.Get<UIGrid>()!.CellWidth;
        Assert.Equal(cells.Select((_, i) => width * (i - (cells.Length - 1) / 2f)), cells);
        // The picture of the offer shows no free mark, neither scrolls nor opens anything.
        var card = Assert.Single(confirm.Owner.Find("ShopGatchaListItemPosition")!.Children);
        Assert.False(card.Find("Free")!.ActiveSelf);
        Assert.All(card.GetAllInChildren<UIDragScrollView>(true), d => Assert.False(d.Enabled));
        Assert.All(card.GetAllInChildren<UIButton>(true), b => Assert.Empty(b.OnClick));
    }

    /// <summary>
    /// The rows are built from offers the client already holds, so Player has to have fetched them.
    /// Two frames then run before a test reads or presses a row.
    /// </summary>
    private static PopupShopGatchaList OpenHall(PlayerFixture p)
    {
        var hall = PopupManager.Instance.Show<PopupShopGatchaList>()!;
        hall.InitPopup();
        p.Net.Host.Step(2);
        return hall;
    }

    /// <summary>
    /// Finds the row by the offer's index and not by its place, so added offers do not disturb a
    /// test. Single throws if the hall lists that offer twice or not at all.
    /// </summary>
    private static PopupShopGatchaConfirm OpenOffer(PlayerFixture p, PopupShopGatchaList hall, int idx)
    {
        hall._gatchaItem.Single(r => r._data!._idx == idx).Owner.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        return Popup<PopupShopGatchaConfirm>();
    }

    /// <summary>Plays the reveal and the exchange clips to their end.</summary>
    private static void Reveal(PlayerFixture p) => p.Net.Host.Step(150, Frame);

    /// <summary>
    /// A negative level means the hero was already owned: the exchange effect must show, holding
    /// one card for the first reward of the hero's design. For a new hero the effect must be hidden
    /// and there is no card to look at, hence the early return. Call it after Reveal, when the
    /// clips have ended.
    /// </summary>
    private static void AssertExchangeShown(SceneObject shown, Character hero)
    {
        var effect = shown.Find("ItemChangeEffect")!;
        Assert.Equal(hero._level < 0, effect.ActiveSelf);
        if (hero._level >= 0) return;
        var reward = hero.GetDesignCharacter()!._rewardItemType[0];
        Assert.Equal(reward, effect.GetAllInChildren<ItemCard>().Single().GetItem()!._designId);
    }

    [Fact]
    public void Every_offer_of_the_hall_shows_its_banner_fetched_from_the_server()
    {
        using var p = Player("guest-gacha-banners");
        // The ordinary list is fetched once more after the free one, and the hall must still show
        // three offers, the free one among them.
        p.Send<WWWGetGachaList, GetGachaListReq>(_ => { });
        var hall = OpenHall(p);
        Assert.Equal(3, hall._gatchaItem.Count);
        foreach (var row in hall._gatchaItem)
        {
            var url = Assert.Single(row._data!._buttonUrl);
            // The address is built on the running server's own, with its trailing slash trimmed so
            // that the path does not get two. Offer 1 ends in gacha_1.png.
            Assert.Equal(p.Net.Server.Url.TrimEnd('/') + $"/images/gacha_{row._data._idx}.png", url);
            var image = row.Owner.Find("Img")!.Get<UITexture>()!;
            // The picture arrives after the hall has opened, so the test waits until the texture's
            // name lies under the download folder. A texture that is still null counts as not
            // there yet.
            p.Net.Until(() => image.Texture?.StartsWith(DownLoadTexture.WidgetFolder + "/", StringComparison.Ordinal) == true,
                why: () => $"offer {row._data._idx} shows no banner");
            Assert.False(image.Solid);
        }
    }

    /// <summary>
    /// Balances carry over from one draw to the next here. The guest starts with two tickets: the
    /// free draw takes none, the single draw takes one, and the ten-draw takes the last together
    /// with gems, so changing one part changes the numbers of those after it.
    /// </summary>
    [Fact]
    public void A_fresh_guest_draws_free_then_with_a_ticket_then_ten_with_a_ticket_and_gems()
    {
        using var p = Player("guest-gacha-road");
        p.Send<WWWGetGachaList, GetGachaListReq>(_ => { }); // the main scene's periodic fetch keeps the free offer
        var hall = OpenHall(p);
        Assert.Equal(["1", "2", "3"], hall._gatchaItem.Select(r => r.Owner.Name));
        Assert.True(hall._gatchaItem[2].Owner.Find("Free")!.ActiveSelf);
        Assert.True(hall._gatchaItem[0].Owner.Find("Ticket")!.ActiveSelf); // two tickets held

        // The free draw: no price, only "Buy" beside "Close", nothing charged.
        var confirm = OpenOffer(p, hall, 3);
        AssertOfferShown(confirm, confirm._gachaGroup!);
        Assert.Equal(TableManager.String(GachaView.FreeText), Text(confirm, "Cost"));
        Assert.Equal(["Close", "Buy"], Shown(confirm, "ButtonGrid"));
        // Both gem kinds are added up because the free draw and the ticket draw may touch neither;
        // how the sum is split does not matter.
        var gems = p.Currency(Gem) + p.Currency(EventGem);
        var heroes = p.Scalar("SELECT count(*) FROM hero WHERE account_id = $a");
        Press(confirm, "ButtonGrid/Buy");
        p.Settle();
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirm>());
        var single = Popup<PopupCharacterGatchaResult>();
        Assert.Contains(single.Hero!._designId, new[] { 1002, 1005 });
        Assert.Equal(gems, p.Currency(Gem) + p.Currency(EventGem));
        // The row count grows by one for a new hero and stays the same for a duplicate, so the
        // check holds whichever the draw gives.
        Assert.Equal(heroes + (single.Hero._level >= 0 ? 1 : 0), p.Scalar("SELECT count(*) FROM hero WHERE account_id = $a"));
        Assert.True(GachaManager.Instance.GetGachaRecord(3)!._isFree);
        Assert.False(hall._gatchaItem.Single(r => r._data!._idx == 3).Owner.Find("Free")!.ActiveSelf); // the hall was rebuilt
        Assert.True(QuickNotice.Instance!._isLock); // completion pop-ins wait for the reveal
        AssertClientMatchesRows(p);
        Reveal(p);
        AssertExchangeShown(single.Owner, single.Hero);
        Assert.Equal(["Onemore", "Close"], Shown(single, "ButtonGrid"));
        Press(single, "ButtonGrid/Close");
        // 40 frames, about 0.67 s, let the closing animation finish; the popup counts as open
        // until then.
        p.Net.Host.Step(40, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupCharacterGatchaResult>());
        Assert.False(QuickNotice.Instance!._isLock);

        // One draw with a ticket: the ticket's cost on the button, a ticket taken, no gems.
        confirm = OpenOffer(p, hall, 1);
        AssertOfferShown(confirm, confirm._gachaGroup!);
        Assert.Equal("300", Text(confirm, "Cost")); // a single draw's price
        Assert.Equal("1", Text(confirm, "ButtonGrid/Buy1Button/Cost"));
        Assert.Equal(Icon(Ticket), Sprite(confirm, "ButtonGrid/Buy1Button/ButtonImg/Icon"));
        Assert.Equal(GachaView.Text(GachaView.DrawCountText, 1), Text(confirm, "ButtonGrid/Buy1Button/Label"));
        // The ten-draw button depends on what pays. Two tickets cannot pay ten draws, so the mixed
        // "Buy3Button" is used; where tickets or gems alone pay, the ten-draw button is
        // "Buy2Button".
        Assert.Equal(GachaView.Text(GachaView.DrawCountText, 10), Text(confirm, "ButtonGrid/Buy3Button/Label"));
        Press(confirm, "ButtonGrid/Buy1Button");
        p.Settle();
        Assert.Equal(1, p.ItemCount(Ticket));
        Assert.Equal(gems, p.Currency(Gem) + p.Currency(EventGem));
        single = Popup<PopupCharacterGatchaResult>();
        Assert.Contains(single.Hero!._designId, new[] { 1001, 1004, 1007, 1010 });
        Assert.Equal(1, GachaManager.Instance.GetGachaRecord(1)!._accumBuyCount);
        AssertClientMatchesRows(p);
        Reveal(p);
        AssertExchangeShown(single.Owner, single.Hero);
        Press(single, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);

        // Ten draws of the ten-only offer: the last ticket and nine draws of gems, confirmed in the two-material box.
        p.SetCurrency(EventGem, 0);
        p.SetCurrency(Gem, 3000);
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        confirm = OpenOffer(p, hall, 2);
        Assert.Equal(["Close", "Buy3Button"], Shown(confirm, "ButtonGrid"));
        // The ticket pays one draw and gems pay the other nine at 270 each: 9 * 270 = 2,430.
        Assert.Equal(("1", "2,430"), (Text(confirm, "ButtonGrid/Buy3Button/Cost"), Text(confirm, "ButtonGrid/Buy3Button/Cost2")));
        Assert.Equal((Icon(Ticket), Icon(Gem)), (Sprite(confirm, "ButtonGrid/Buy3Button/ButtonImg/Icon"), Sprite(confirm, "ButtonGrid/Buy3Button/ButtonImg/Icon2")));
        Press(confirm, "ButtonGrid/Buy3Button");
        // This press opens the second box and sends no request, so frames are enough and Settle is
        // not needed.
        p.Net.Host.Step(2);
        var check = Popup<PopupShopGatchaConfirmCurrencyCheck>();
        Assert.Equal(("1", "2,430"), (Text(check, "TopInfo/Cost_1"), Text(check, "TopInfo/Cost_2")));
        Assert.Equal((Icon(Ticket), Icon(Gem)), (Sprite(check, "TopInfo/Cost_1/Icon"), Sprite(check, "TopInfo/Cost_2/Icon")));
        Press(check, "Yes");
        p.Settle();
        Assert.Equal(0, p.ItemCount(Ticket));
        Assert.Equal(3000 - 9 * 270, p.Currency(Gem));
        var ten = Popup<PopupCharacter10GatchaResult>();
        Assert.Equal(10, ten.Heroes.Count);
        Assert.Contains(ten.Heroes, h => h._level < 0); // the starter's 1001 comes back as its exchange items
        // A ten-only offer records its ten draws as one buy. Offer 1 counts single draws instead,
        // so two tens there make 20.
        Assert.Equal(1, GachaManager.Instance.GetGachaRecord(2)!._accumBuyCount);
        AssertClientMatchesRows(p);

        // Dealt face down one every 0.1 s; a card pressed before the deal ends stays face down.
        p.Net.Host.Step(3, Frame);
        ten.Owner.Find("Grid/card_axis01")!.GetAllInChildren<UIButton>(true).Single().Click();
        Assert.Empty(ten.Revealed);
        p.Net.Host.Step(80, Frame);
        Assert.True(ten.Owner.Find("AllOpen")!.ActiveSelf);
        ten.Owner.Find("Grid/card_axis03")!.GetAllInChildren<UIButton>(true).Single().Click();
        // Card slots are numbered from one and heroes from zero, so slot 03 holds Heroes[2].
        Assert.Equal([ten.Heroes[2]], ten.Revealed);
        Press(ten, "AllOpen");
        // Five frames are about 0.08 s, short of the first 0.15 s interval, so the card turned by
        // hand is still the only one.
        p.Net.Host.Step(5, Frame);
        Assert.Single(ten.Revealed); // one every 0.15 s
        // Nine cards remain, and at 0.15 s each they take 1.35 s of these two seconds.
        p.Net.Host.Step(120, Frame);
        // Heroes are compared by reference because two cards may carry the same design. The equal
        // sets together with the count of ten show that each card was turned exactly once, also
        // the one pressed by hand before "AllOpen".
        Assert.True(ten.Revealed.ToHashSet(ReferenceEqualityComparer.Instance).SetEquals(ten.Heroes) && ten.Revealed.Count == 10);
        Reveal(p);
        for (var n = 1; n <= 10; n++)
        {
            var hero = ten.Heroes[n - 1];
            // The shown card is named after the design id for a duplicate and "0" for a new hero,
            // and the slot must hold exactly one child of that name.
            var shown = ten.Owner.Find($"Grid/card_axis{n:00}")!.Children.Single(c => c.Name == (hero._level < 0 ? hero._designId.ToString() : "0"));
            Assert.Equal(TableManager.String(hero.GetDesignCharacter()!._name), shown.Find("Info/CharacterName")!.Get<UILabel>()!.Text);
            AssertExchangeShown(shown, hero);
        }
        // 570 gems pay two draws: a ten-only offer offers no draw again.
        Assert.Equal(["Close"], Shown(ten, "ButtonGrid"));
        Press(ten, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupCharacter10GatchaResult>());
        AssertContentRead(p);
    }

    /// <summary>
    /// Two copies of offer 1 form the chain: 21 is step one and is complete after two draws, 22 is
    /// step two and the last. The first draw leaves the step open, the second completes it, and
    /// closing that result leads on to offer 22.
    /// </summary>
    [Fact]
    public void A_step_up_chain_counts_down_its_draws_and_the_effect_opens_the_next_step_beneath_the_result()
    {
        using var p = Player("guest-gacha-step", p =>
        {
            var offers = p.Net.Server.Data.Gacha._list;
            GachaGroup Copy(int idx, int step, int complete)
            {
                // Writing the offer out and reading it back gives a separate object, so the new
                // index and step values do not change offer 1 itself.
                var g = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(offers.Single(o => o._idx == 1)));
                (g._idx, g._stepGroup, g._step, g._stepCompleteValue, g._order) = (idx, 5, step, complete, 0);
                return g;
            }
            offers.Add(Copy(21, 1, 2));
            offers.Add(Copy(22, 2, 1));
            p.SetItem(Ticket, 0);
            p.SetCurrency(EventGem, 0);
            p.SetCurrency(Gem, 3000);
        });
        var hall = OpenHall(p);
        Assert.Equal(["21", "1", "2", "3"], hall._gatchaItem.Select(r => r.Owner.Name)); // of the chain only its current step
        var confirm = OpenOffer(p, hall, 21);
        Assert.True(confirm.Owner.Find("StepUpLabel")!.ActiveSelf);
        // The label counts the draws still missing from the step: 2 before any draw, then 1 on the
        // first result.
        Assert.Equal(TableManager.String(GachaView.StepUpText).Replace("{0}", "2"), Text(confirm, "StepUpLabel/StepUpLabel"));
        Press(confirm, "ButtonGrid/Buy1Button");
        p.Settle();
        var single = Popup<PopupCharacterGatchaResult>();
        Assert.False(single.StepChanged);
        Assert.Equal(TableManager.String(GachaView.StepUpText).Replace("{0}", "1"), Text(single, "StepUpLabel/StepUpLabel"));
        Reveal(p);

        Press(single, "ButtonGrid/Onemore");
        // Message hands the press to the popup directly, without the visibility check of Press, so
        // it arrives even while the first press is being worked on. The count of 2 below is the
        // first draw plus this one.
        single.Message(single.Owner.Find("ButtonGrid/Onemore")!); // a second press while the draw runs sends nothing more
        p.Settle();
        Assert.Equal(2, p.Net.Server.Switches.Count("GachaCharacter"));
        single = Popup<PopupCharacterGatchaResult>();
        // The second draw reaches the step's complete value of 2, so the chain moves on, and
        // asking for the current step with the old index 21 now answers 22. The finished step
        // offers no further draw, which leaves "Close" alone on the result.
        Assert.True(single.StepChanged);
        Assert.Equal(22, GachaManager.Instance.GetCurrentStep(21)!._idx);
        Assert.False(single.Owner.Find("StepUpLabel")!.ActiveSelf);
        AssertClientMatchesRows(p);
        Reveal(p);
        Assert.Equal(["Close"], Shown(single, "ButtonGrid"));

        // Closing a result that completed a step opens two popups at once, the effect and the next
        // step's confirmation beneath it. Both must be there after two frames, before the effect
        // has had time to end.
        Press(single, "ButtonGrid/Close");
        p.Net.Host.Step(2);
        var fx = Popup<PopupFxGatchaStepUp>();
        confirm = Popup<PopupShopGatchaConfirm>();
        Assert.Equal(22, confirm._gachaIdx);
        Assert.True(confirm.Owner.Get<UIPanel>()!.Depth < fx.Owner.Get<UIPanel>()!.Depth); // the effect stays above the new step's offer
        Assert.False(confirm.Owner.Find("StepUpLabel")!.ActiveSelf); // the chain's last step
        fx.Message(fx.Owner); // a press does nothing
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupFxGatchaStepUp>());
        // Three seconds let the effect run out by itself, since a press cannot end it. The
        // confirmation for offer 22 must outlive both the effect and the old result.
        p.Net.Host.Step(180, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupFxGatchaStepUp>());
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupCharacterGatchaResult>());
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirm>());
        Assert.False(QuickNotice.Instance!._isLock);
        AssertContentRead(p);
    }

    /// <summary>
    /// Each case falls short in its own way: 500 gems against 2,700 for ten draws, one ticket with
    /// 1,000 gems against the 2,430 for the other nine, and 100 gems against 300 for a single draw.
    /// The client must notice it before anything is sent, so the request count stays at zero.
    /// </summary>
    [Theory]
    [InlineData(0, 500, 2)]  // gems alone: the ten-draw button
    [InlineData(1, 1000, 2)] // a ticket and too few gems for the other nine: the two-material box
    [InlineData(0, 100, 1)]  // one draw of gems
    public void Short_of_gems_the_shop_box_shows_and_no_draw_is_sent(int tickets, int gems, int offer)
    {
        // Tickets and offer together tell the three cases apart, so each one gets a guest key of
        // its own.
        using var p = Player($"guest-gacha-short-{tickets}-{offer}", p =>
        {
            p.SetItem(Ticket, tickets);
            p.SetCurrency(EventGem, 0);
            p.SetCurrency(Gem, gems);
        });
        var hall = OpenHall(p);
        var confirm = OpenOffer(p, hall, offer);
        AssertOfferShown(confirm, confirm._gachaGroup!);
        if (offer == 1) Press(confirm, "ButtonGrid/Buy1Button");
        else
        {
            Assert.Equal("2,700", Text(confirm, "Cost")); // a ten-only offer shows the price of its ten
            if (tickets == 0)
            {
                Assert.Equal(["Close", "Buy2Button"], Shown(confirm, "ButtonGrid"));
                Assert.Equal("2,700", Text(confirm, "ButtonGrid/Buy2Button/Cost"));
                Assert.Equal(Icon(Gem), Sprite(confirm, "ButtonGrid/Buy2Button/ButtonImg/Icon"));
                Assert.Equal(GachaView.Text(GachaView.DrawCountText, 10), Text(confirm, "ButtonGrid/Buy2Button/Label"));
                Press(confirm, "ButtonGrid/Buy2Button");
            }
            else
            {
                Press(confirm, "ButtonGrid/Buy3Button");
                p.Net.Host.Step(2);
                var check = Popup<PopupShopGatchaConfirmCurrencyCheck>();
                Press(check, "Yes");
                // The two-material box closes on "Yes" even though the gems do not suffice; half a
                // second covers its closing animation.
                p.Net.Host.Step(30, Frame);
                Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirmCurrencyCheck>());
            }
        }
        p.Settle(); // anything sent would be answered by now
        var gem = TableManager.Get<DesignItem>()!.FindData(Gem)!;
        Assert.Contains(p.BoxTexts, t => t.Contains(TableManager.String(gem._name)));
        Assert.DoesNotContain(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(CheckConsume.ShortTextId)); // the box alone says it
        Assert.Equal(0, p.Net.Server.Switches.Count("GachaCharacter"));
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirm>());
        // "Yes" leads to the shop that sells gems, "Close" only closes the box.
        MsgBox.Instance.Open.Single().Owner.FindDeep(offer == 1 ? "Yes" : "Close")!.Get<UIButton>()!.Click();
        p.Net.Host.Step(2);
        Assert.Empty(MsgBox.Instance.Open);
        // Either shop popup counts as having arrived. After "Close" neither of them may be open.
        Assert.Equal(offer == 1, PopupManager.Instance.IsOpenPopup<PopupShop>() || PopupManager.Instance.IsOpenPopup<PopupShopDetail>());
        // The remaining steps belong to the path where the box was merely closed: the confirmation
        // must still be there and close normally.
        if (offer == 1) return;
        Press(confirm, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirm>());
    }

    /// <summary>
    /// Six copied offers, 41 to 46, are added before the client fetches its list, each with one
    /// trait changed. Offers 42 to 46 are opened and closed to check their display, and 41 is
    /// bought to follow its event items.
    /// </summary>
    [Fact]
    public void A_draw_with_event_items_hands_them_over_before_the_result_closes()
    {
        using var p = Player("guest-gacha-event", p =>
        {
            var offers = p.Net.Server.Data.Gacha._list;
            var g = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(offers.Single(o => o._idx == 1)));
            (g._idx, g._eventRewardItemId, g._eventRewardItemCount, g._eventRewardMailId) = (41, 111, 2, 5);
            offers.Add(g);
            var sale = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(offers.Single(o => o._idx == 2)));
            (sale._idx, sale._gachaType, sale._salePercent) = (42, GachaGroup.eGachaType.eSale, 25);
            offers.Add(sale);
            // Copies an offer, gives the copy its own index and then applies one change, so the
            // original stays as it was.
            GachaGroup Like(int from, int idx, Action<GachaGroup> shape)
            {
                var o = RecordJson.Deserialize<GachaGroup>(RecordJson.Serialize(offers.Single(x => x._idx == from)));
                o._idx = idx;
                shape(o);
                return o;
            }
            offers.Add(Like(1, 43, o => (o._limitedType, o._limitCount) = (DesignShop.Data.LimitedType.Account, 5)));
            offers.Add(Like(1, 44, o => o._saleType = 0));   // tickets only
            offers.Add(Like(1, 45, o => o._saleType = 13));  // paid in rubies
            offers.Add(Like(1, 46, o => (o._name, o._longDescription) = ([], []))); // no texts of its own
            p.SetCurrency(Gem, 3000);
        });
        var hall = OpenHall(p);
        // An offer on sale shows its price of ten beside the price before the sale.
        var onSale = OpenOffer(p, hall, 42);
        AssertOfferShown(onSale, onSale._gachaGroup!);
        // The offer's price is the one paid, ten draws at 270. The price before the sale is worked
        // back from it: with 25 percent off, 2,700 / 0.75 = 3,600.
        Assert.Equal(("2,700", "3,600"), (Text(onSale, "SaleCost/SaleCost"), Text(onSale, "SaleCost/OriginalCost")));
        Assert.Equal((Icon(Gem), Icon(Gem)), (Sprite(onSale, "SaleCost/SaleCost/Icon"), Sprite(onSale, "SaleCost/OriginalCost/Icon")));
        Press(onSale, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupShopGatchaConfirm>());
        // A limited offer shows its limit; an offer of tickets only counts tickets alone; one paid in rubies counts rubies.
        foreach (var idx in new[] { 43, 44, 45 })
        {
            var other = OpenOffer(p, hall, idx);
            AssertOfferShown(other, other._gachaGroup!);
            Press(other, "ButtonGrid/Close");
            p.Net.Host.Step(40, Frame);
        }
        var untitled = OpenOffer(p, hall, 46);
        // Offers with texts were opened before this one, so the empty labels also show that no
        // earlier name or description is left standing.
        Assert.Equal(("", ""), (Text(untitled, "Name"), Text(untitled, "LongDesc")));
        Press(untitled, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
        Assert.True(hall._gatchaItem.Single(r => r._data!._idx == 41).Owner.Find("ItemCardPosition")!.ActiveSelf);
        var confirm = OpenOffer(p, hall, 41);
        Press(confirm, "ButtonGrid/Buy1Button");
        p.Settle();
        var single = Popup<PopupCharacterGatchaResult>();
        Assert.Equal([(111, 2L)], single.EventRewards.Select(r => (r._itemId, r._count)));
        Reveal(p);
        // A result that still holds event items treats "Close" as the order to hand them over: the
        // mail popup opens with them and the result stays. With the items gone, the next "Close"
        // ends it.
        Press(single, "ButtonGrid/Close");
        p.Net.Host.Step(2);
        Assert.Equal(111, Popup<PopupMailGetAll>().Rewards.Single()._itemId);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupCharacterGatchaResult>()); // that press only handed the items over
        Press(single, "ButtonGrid/Close");
        p.Net.Host.Step(40, Frame);
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupCharacterGatchaResult>());
        AssertContentRead(p);
    }

    /// <summary>
    /// Both materials are given exactly: nine tickets for nine draws and 270 gems for the tenth. A
    /// single request carries the mixed payment and both balances end at zero.
    /// </summary>
    [Fact]
    public void Nine_tickets_and_one_draw_of_gems_pay_a_ten_only_offer()
    {
        using var p = Player("guest-gacha-nine", p =>
        {
            p.SetItem(Ticket, 9);
            p.SetCurrency(EventGem, 0);
            p.SetCurrency(Gem, 270);
        });
        var hall = OpenHall(p);
        var confirm = OpenOffer(p, hall, 2);
        Assert.Equal(("9", "270"), (Text(confirm, "ButtonGrid/Buy3Button/Cost"), Text(confirm, "ButtonGrid/Buy3Button/Cost2")));
        Press(confirm, "ButtonGrid/Buy3Button");
        p.Net.Host.Step(2);
        Press(Popup<PopupShopGatchaConfirmCurrencyCheck>(), "Yes");
        p.Settle();
        Assert.Equal(1, p.Net.Server.Switches.Count("GachaCharacter"));
        Assert.Equal((0L, 0L), (p.ItemCount(Ticket), p.Currency(Gem)));
        Assert.Equal(10, Popup<PopupCharacter10GatchaResult>().Heroes.Count);
        AssertClientMatchesRows(p);
    }

    [Fact]
    public void Thirteen_tickets_pay_ten_the_results_draw_again_pays_the_next_ten_through_the_two_material_box_and_the_limit_counts_them()
    {
        using var p = Player("guest-gacha-thirteen", p =>
        {
            var offer = p.Net.Server.Data.Gacha._list.Single(o => o._idx == 1);
            (offer._limitedType, offer._limitCount) = (DesignShop.Data.LimitedType.Account, 30);
            p.SetItem(Ticket, 13);
            p.SetCurrency(EventGem, 0);
            // The 2,200 gems pay seven draws at 300 and leave 100. The first ten takes tickets
            // alone, 13 - 10 = 3, and the second takes those three and 2,100 gems.
            p.SetCurrency(Gem, 7 * 300 + 100);
        });
        var hall = OpenHall(p);
        var confirm = OpenOffer(p, hall, 1);
        AssertOfferShown(confirm, confirm._gachaGroup!);
        // Tickets alone cover ten draws, so the ten-draw button is "Buy2Button" and its press
        // draws without the two-material box.
        Assert.Equal(["Close", "Buy1Button", "Buy2Button"], Shown(confirm, "ButtonGrid"));
        Press(confirm, "ProbabilityInfo");
        p.Net.Host.Step(2);
        // The popups the confirmation opens hold the input beneath them.
        Assert.Equal(PopupManager.LockTag, Popup<PopupShopGatchaProbability>().Owner.Tag);
        // Closed without animation, so the popup is gone at once and no frames are needed before
        // the next press.
        PopupManager.Instance.Close<PopupShopGatchaProbability>(PopupManager.PopupAnimation.None);
        Press(confirm, "ButtonGrid/Buy2Button");
        p.Settle();
        Assert.Equal((3L, 2200L), (p.ItemCount(Ticket), p.Currency(Gem)));
        var ten = Popup<PopupCharacter10GatchaResult>();
        p.Net.Host.Step(80, Frame);
        Press(ten, "AllOpen");
        p.Net.Host.Step(240, Frame);
        // Drawing again from the result plans the payment afresh from what is left. Three tickets
        // no longer pay ten, so this time the two-material box comes first.
        Press(ten, "ButtonGrid/Onemore");
        p.Net.Host.Step(2);
        var check = Popup<PopupShopGatchaConfirmCurrencyCheck>();
        Assert.Equal(PopupManager.LockTag, check.Owner.Tag);
        Assert.Equal(("3", "2,100"), (Text(check, "TopInfo/Cost_1"), Text(check, "TopInfo/Cost_2")));
        Press(check, "Yes");
        p.Settle();
        Assert.Equal(2, p.Net.Server.Switches.Count("GachaCharacter"));
        Assert.Equal((0L, 100L), (p.ItemCount(Ticket), p.Currency(Gem)));
        Assert.Equal(20, GachaManager.Instance.GetGachaRecord(1)!._accumBuyCount);
        AssertClientMatchesRows(p);
        RevealAndClose(p);

        // Opened again, the offer's limit counts the twenty bought; the last ten it allows are sold, one more is not sent.
        p.SetCurrency(Gem, 3600); // draws more than the limit allows
        p.Send<WWWGetItemMoneys, GetItemMoneysReq>(_ => { });
        confirm = OpenOffer(p, hall, 1);
        Assert.Equal(GachaView.Text(GachaView.LimitText, 30, 20), Text(confirm, "LimitLabel"));
        Press(confirm, "ButtonGrid/Buy2Button");
        p.Settle();
        Assert.Equal(3, p.Net.Server.Switches.Count("GachaCharacter"));
        RevealAndClose(p);
        confirm = OpenOffer(p, hall, 1);
        Assert.Equal(GachaView.Text(GachaView.LimitText, 30, 30), Text(confirm, "LimitLabel"));
        // The 600 gems left would pay this draw, so its refusal can come from the limit alone. The
        // client refuses by itself, and the request count stays at 3.
        Press(confirm, "ButtonGrid/Buy1Button");
        p.Settle();
        Assert.Equal(3, p.Net.Server.Switches.Count("GachaCharacter"));
        Assert.Empty(p.BoxTexts); // the limit is said, not a shortage
        Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(GachaManager.BuyLimitTextId));
        // 3,600 less ten draws at 300; the refused draw took nothing.
        Assert.Equal(600, p.Currency(Gem));
        AssertContentRead(p);
    }

    [Fact]
    public void Three_tickets_and_gems_pay_ten_and_a_plan_of_one_draw_after_it_offers_one_draw_again()
    {
        using var p = Player("guest-gacha-three", p =>
        {
            p.SetItem(Ticket, 3);
            p.SetCurrency(EventGem, 0);
            // 2,500 gems: seven draws at 300 go with the three tickets, and the remaining 400 pay
            // one more draw but not ten.
            p.SetCurrency(Gem, 7 * 300 + 400);
        });
        var hall = OpenHall(p);
        var confirm = OpenOffer(p, hall, 1);
        Assert.Equal(["Close", "Buy1Button", "Buy3Button"], Shown(confirm, "ButtonGrid"));
        Assert.Equal(("3", "2,100"), (Text(confirm, "ButtonGrid/Buy3Button/Cost"), Text(confirm, "ButtonGrid/Buy3Button/Cost2")));
        Press(confirm, "ButtonGrid/Buy3Button"); // it never draws by itself
        p.Net.Host.Step(2);
        Assert.Equal(0, p.Net.Server.Switches.Count("GachaCharacter"));
        var check = Popup<PopupShopGatchaConfirmCurrencyCheck>();
        Assert.Equal(PopupManager.LockTag, check.Owner.Tag); // it holds the input beneath it
        Assert.Equal(("3", "2,100"), (Text(check, "TopInfo/Cost_1"), Text(check, "TopInfo/Cost_2")));
        Press(check, "Yes");
        p.Settle();
        Assert.Equal((0L, 400L), (p.ItemCount(Ticket), p.Currency(Gem)));
        var ten = Popup<PopupCharacter10GatchaResult>();
        AssertClientMatchesRows(p);

        p.Net.Host.Step(80, Frame); // dealt
        Press(ten, "AllOpen");
        p.Net.Host.Step(240, Frame);
        // 400 gems pay one more draw of this offer, which sells single draws: one is offered, at its price.
        Assert.Equal(["Onemore", "Close"], Shown(ten, "ButtonGrid"));
        Assert.Equal("300", Text(ten, "ButtonGrid/Onemore/BuyButton/Cost"));
        Press(ten, "ButtonGrid/Onemore");
        // Gems alone pay this draw, so no two-material box comes between the press and the
        // request.
        p.Settle();
        Assert.Equal(2, p.Net.Server.Switches.Count("GachaCharacter"));
        Assert.Equal(100, p.Currency(Gem));
        // The second draw was a single one, so its hero appears in the single result popup and not
        // in the ten-card one.
        Assert.NotNull(Popup<PopupCharacterGatchaResult>().Hero);
        // Ten draws and then one, counted singly because this offer also sells single draws.
        Assert.Equal(11, GachaManager.Instance.GetGachaRecord(1)!._accumBuyCount);
        AssertClientMatchesRows(p);
        AssertContentRead(p);
    }
}
