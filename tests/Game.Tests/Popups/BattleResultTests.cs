/*
 * Drives the battle result popup without a server: a finished call with a hand-made answer is
 * handed to the popup, frames are stepped, buttons are pressed, and the widgets, inventory and
 * requested scene are read back. The nested kit sets up the shell, tables, player and battle that
 * the tests share. Much of this lives in process-wide singletons, so a test creates the kit first,
 * adds its stage records or items, then opens the popup, and disposes the kit at the end. Time
 * passes for the popup only as the shell is stepped.
 */
using Game.Tests.Shell;
using BattleData = Game.Client.Battle.BattleData;

namespace Game.Tests.Popups;

/// <summary>The battle result over recorded answers and the sample tables: the gauge and its level-ups, the buttons and the reward group by world.</summary>
public class BattleResultTests
{
    /// <summary>
    /// Holds what one test needs and puts the process-wide state back on Dispose; without that, the
    /// next test would start with this one's player and tables.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the shell exists by the time the
        /// connector, the tables and the battle object are set up.
        /// </summary>
        public readonly ShellHost Shell = new("Title");
        public readonly BattleData Battle;
        /// <summary>
        /// Remembered here, before the constructor replaces the factory, so that Dispose can
        /// restore it.
        /// </summary>
        private readonly NetTransport.IFactory _transport = NetTransport.Factory;

        /// <summary>
        /// The world and stage choose the battle's design row and must exist in the tables; exp is
        /// the player's total before the battle's gain.
        /// </summary>
        public Kit(int world = 1, int stage = 1, long exp = 0)
        {
            // Set before the connector starts, so that no call goes to a real server. Tests find
            // the calls made through NeverAnswers.CallsOn.
            NetTransport.Factory = new NeverAnswers();
            WebConnector._pingURL = "http://ping.test/";
            WebConnector.Start();
            // Clears what is global before the player and inventory below are filled in; resetting
            // later would throw them away.
            Global.Reset();
            StageManager.Reset();
            var folder = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");
            TableSet set = TableManager.Instance;
            TableLoader.Load(set, folder + "/", TableLoader.DocumentsIn(folder), TableSet.MainTables);
            // Runs after the load because it works on the table set just filled.
            set.CalcGlobalData();
            var now = Util.GetCurrentTime();
            Global.Instance._User = new CUser(7, now, exp, "Aria", 300, 200, 0, now, now, false);
            var inventory = Global.Instance._inventory;
            // No login answer arrives here to fill the inventory, so its lists are marked as
            // loaded by hand.
            inventory._char.IsLoaded = inventory._item.IsLoaded = inventory._itemMoney.IsLoaded = true;
            Battle = new SceneObject("Battle").Add<BattleData>();
            Battle._battleType = Game.Rules.State.BattleData.BattleType.Stage;
            Battle._designStage = TableManager.Get<DesignStage>()!.GetStage(world, stage);
        }

        /// <summary>A finished stage call holding the answer; the account sent with it is the one set up.</summary>
        public static WWWBattleStage Answered(BattleStageAck ack, WWWResult.STATE state = WWWResult.STATE.STATE_SUCCESS)
        {
            var call = new SceneObject("Call").Add<WWWBattleStage>();
            // Called for its effect on the call; the returned request is not needed here.
            call.GetReq<BattleStageReq>();
            call._IsReq = true;
            // Writes into the caller's own answer object, so an answer should not be shared
            // between calls with different states.
            ack._result = state;
            call._ackParam = ack;
            return call;
        }

        /// <summary>
        /// Shows the popup and at once hands it the finished call, with no frame stepped in
        /// between. What a test reads right after is the work of InitPopup alone.
        /// </summary>
        public PopupBattleResult Open(BattleStageAck ack, WWWResult.STATE state = WWWResult.STATE.STATE_SUCCESS)
        {
            var call = Answered(ack, state);
            var popup = PopupManager.Instance.Show<PopupBattleResult>()!;
            popup.InitPopup(call, Battle);
            return popup;
        }

        /// <summary>
        /// The connector is stopped before the old transport returns, and the shell, which was
        /// created first, goes last.
        /// </summary>
        public void Dispose()
        {
            WebConnector.Stop();
            WebConnector._pingURL = null;
            NetTransport.Factory = _transport;
            Global.Reset();
            StageManager.Reset();
            TableManager.ClearData();
            Shell.Dispose();
        }
    }

    /// <summary>
    /// Hidden itself, hidden by a parent or not found at all: each of these reads as not active.
    /// </summary>
    private static bool Active(PopupBase popup, string path) => popup.Owner.Find(path) is { ActiveInHierarchy: true };

    /// <summary>
    /// The gauge opens one level-up popup per level completed, each with its level's rewards,
    /// and stands still while one is open; in a repeat series each closes itself after a second.
    /// Levels end at 100, 300 and 600 exp.
    /// </summary>
    [Theory]
    [InlineData(10, 20, false, new int[0])]
    [InlineData(90, 20, false, new[] { 2 })]
    [InlineData(50, 300, false, new[] { 2, 3 })]
    [InlineData(50, 300, true, new[] { 2, 3 })]
    public void The_exp_gauge_opens_a_level_up_per_level_reached_and_waits_for_each(long before, long gain, bool repeat, int[] levels)
    {
        // Gains are added to the total: 10 + 20 = 30 completes nothing, 90 + 20 = 110 passes 100
        // and reaches level 2, and 50 + 300 = 350 passes 100 and 300 and reaches levels 2 and 3.
        using var k = new Kit(exp: before);
        // The open repeat popup is what makes this a series, so it has to be there before the
        // result opens.
        if (repeat) PopupManager.Instance.Show<Game.Client.Popups.Stage.PopupStageRepeat>(PopupManager.PopupAnimation.None, false);
        var result = k.Open(new BattleStageAck { _battleResult = 1, _getExp = gain });
        Assert.True(result._isExpIncrease);
        var seen = new List<int>();
        var table = TableManager.Get<DesignTeamLevel>()!;
        // The frame limit turns a gauge that never finishes into a failed assertion below instead
        // of an endless loop.
        for (var frame = 0; frame < 6000 && result._isExpIncrease; frame++)
        {
            k.Shell.Step();
            // A level-up that is closing can still be found for some frames; skipping it keeps a
            // level from being counted twice.
            if (PopupManager.Instance.GetPopupScript<PopupLevelUp>() is not { } levelUp || levelUp.Owner.IsDestroying) continue;
            // The level is recognised by its title: each row's level is formatted into the title
            // text, and exactly one row must match.
            var row = table.DataList.Single(r => levelUp.TitleText == TableSet.FormatText(TableManager.String(PopupLevelUp.TitleTextId), r._teamLevel));
            seen.Add(row._teamLevel);
            Assert.Equal(row._rewardItemType.Zip(row._rewardItemValue, (id, n) => (id, (long)n)), levelUp.Rewards.Select(r => (r._itemId, r._count)));
            // The server mails a level's rewards: the popup says they went to the mailbox.
            Assert.Equal(TableManager.String(PopupMailGetAll.MailboxTitleTextId), levelUp.Owner.Find("MailboxNote")!.Get<Engine.UI.UILabel>()!.Text);
            // Held: the gauge keeps its segment while the popup is open.
            var gauge = result._increaseGauge!;
            var (index, progress) = (gauge._index, gauge._lerpTime);
            // Stepping 30 frames stays within the second after which a series closes the popup, so
            // the gauge must still be held in both modes.
            k.Shell.Step(30);
            Assert.False(gauge._isPlay);
            Assert.Equal((index, progress), (gauge._index, gauge._lerpTime));
            // With the 30 frames above this makes 70, enough to pass the second; outside a series
            // the popup waits for its Close button.
            if (repeat) k.Shell.Step(40);
            else levelUp.Message(levelUp.Owner.Find("Close")!);
            Assert.True(gauge._isPlay);
            k.Shell.Step(20);
        }
        Assert.False(result._isExpIncrease);
        Assert.Equal(levels, seen);
        // The gauge's end ran the queue: nothing followed, so the buttons act; a series goes on 3 s later.
        Assert.True(result._readyClose);
        Assert.Equal(repeat, result.IsInvoking(nameof(PopupBattleResult.StageRepeatAuto)));
    }

    /// <summary>
    /// Under a level-up the whole result is dimmed: its buttons, cards and every spark it plays
    /// draw before the level-up's backdrop, whatever queue the effects were given.
    /// </summary>
    [Fact]
    public void Under_a_level_up_every_widget_and_spark_of_the_result_draws_under_its_backdrop()
    {
        // From 90 exp a gain of 20 passes 100, so exactly one level-up opens over the result.
        using var k = new Kit(exp: 90);
        // Switched on before any frame is stepped, as the test reads the draw calls those frames
        // produce.
        k.Shell.Host.CollectDrawing = true;
        var result = k.Open(new BattleStageAck { _battleResult = 1, _getExp = 20, _rewardList = [new ItemReward(1, 100), new ItemReward(111, 1)] });
        // Turned on by hand so that the Next button and its effect are certain to be among what is
        // drawn.
        foreach (var path in new[] { "Buttons/Next", "Buttons/Next/OpenEffect" }) result.Owner.Find(path)!.SetActive(true);
        for (var frame = 0; frame < 3000 && PopupManager.Instance.GetPopupScript<PopupLevelUp>() == null; frame++) k.Shell.Step();
        k.Shell.Step(90);
        var levelUp = PopupManager.Instance.GetPopup<PopupLevelUp>()!;
        // A lower render queue draws earlier, so whatever belongs under the level-up must stay
        // below this number.
        var backdrop = levelUp.Parent!.Find(Backdrop.WidgetName)!.Get<Engine.UI.UITexture>()!.DrawCall!.RenderQueue;
        var under = result.Owner.SelfAndDescendants(includeInactive: false).ToList();
        var calls = k.Shell.World.Find("UI Root")!.Get<Engine.UI.UIRoot>()!.DrawCalls.Where(dc => under.Contains(dc.Panel.Owner)).ToList();
        // Assert.All passes on an empty list; finding Next proves that the result's draw calls
        // were really collected.
        Assert.Contains(calls, dc => dc.Widgets.Any(w => w.Owner.Name == "Next"));
        Assert.All(calls, dc => Assert.True(dc.RenderQueue < backdrop, $"{dc} of the result draws over the level-up's backdrop #{backdrop}"));
        var sparks = under.SelectMany(o => o.GetAll<Engine.UI.UIQueuedDrawer>()).ToList();
        Assert.True(sparks.Count >= 3, "the result plays its sparks");
        // A spark has to lie between two bounds: above the result's first draw call, or the result
        // would cover it, and below the backdrop, or it would shine over the level-up.
        Assert.All(sparks, d => Assert.True(d.RenderQueue < backdrop && d.RenderQueue > calls[0].RenderQueue,
            $"the sparks of {d.Owner.Path} draw at #{d.RenderQueue}, not within the result (under #{backdrop})"));
    }

    /// <summary>
    /// The banner of a series stays over the popups of the battle's end, so it lies outside every
    /// widget they draw: the result's title (VICTORY) and body, the level-up, the rewards, a hero.
    /// </summary>
    [Fact]
    public void The_series_banner_covers_no_widget_of_the_popups_at_a_battles_end()
    {
        using var k = new Kit(exp: 90);
        k.Shell.Host.CollectDrawing = true;
        var banner = PopupManager.Instance.Show<Game.Client.Popups.Stage.PopupStageRepeat>(PopupManager.PopupAnimation.None, false)!;
        k.Shell.Step(2);
        // Measured after two frames, so the banner has been laid out before its rectangle is
        // taken.
        var bannerRect = Rect(banner.Owner.Find("Body")!.Get<Engine.UI.Widget>()!);
        var result = k.Open(new BattleStageAck { _battleResult = 1, _getExp = 20 });
        // ToList opens the popups here. Left as a lazy query, they would open only in the loop
        // below, after the frames meant to lay them out.
        var popups = new[] { typeof(PopupLevelUp), typeof(Game.Client.Popups.Stage.PopupStageItemGet), typeof(Game.Client.Popups.Gacha.PopupCharacterGatchaResult) }
            .Select(type => PopupManager.Instance.Show(type, PopupManager.PopupAnimation.None, true).Owner).Prepend(result.Owner).ToList();
        k.Shell.Step(60);
        // Makes sure the win title is really showing, since the loop below passes over invisible
        // widgets.
        Assert.True(result.Owner.Find("WinFx/Label")!.Get<Engine.UI.Widget>()!.IsVisible);
        foreach (var popup in popups)
        {
            foreach (var w in popup.GetAllInChildren<Engine.UI.Widget>().Where(w => w.IsVisible))
            {
                var r = Rect(w);
                // Rectangles overlap when they cross on both axes. The comparisons are strict, so
                // touching edges are allowed: a widget from 10 to 20 does not overlap a banner
                // from 0 to 10.
                var overlaps = r.X < bannerRect.Z && bannerRect.X < r.Z && r.Y < bannerRect.W && bannerRect.Y < r.W;
                Assert.False(overlaps, $"the banner {bannerRect} covers {w.Owner.Path} {r}");
            }
        }
    }

    /// <summary>
    /// The box around the widget's corners, packed as X and Y for the minimum, Z and W for the
    /// maximum.
    /// </summary>
    private static System.Numerics.Vector4 Rect(Engine.UI.Widget w)
    {
        var c = w.WorldCorners;
        return new(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    [Fact]
    public void An_answer_after_the_end_popup_was_closed_still_reaches_the_inventory()
    {
        using var k = new Kit();
        // The reference is kept past the close, as a pending call would keep it, so the answer can
        // be delivered to it afterwards.
        var end = PopupManager.Instance.Show<PopupBattleEnd>(PopupManager.PopupAnimation.None)!;
        PopupManager.Instance.Close<PopupBattleEnd>(PopupManager.PopupAnimation.None);
        k.Shell.Step(2);
        // The answer must be applied to the inventory even though its popup is gone, but it must
        // not open a result on top of whatever screen follows.
        end.WWWResult(Kit.Answered(new BattleStageAck { _battleResult = 1, _itemMoneys = [new ItemMoney(1, 250)] }));
        Assert.Equal(250, Global.Instance._inventory.GetCount(1));
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupBattleResult>());
    }

    [Fact]
    public void A_refused_answer_shows_and_applies_nothing()
    {
        using var k = new Kit();
        // The answer carries a win, exp and 999 of item 1, so anything applied despite the refused
        // state would show below.
        var result = k.Open(new BattleStageAck { _battleResult = 1, _getExp = 20, _itemMoneys = [new ItemMoney(1, 999)] }, WWWResult.STATE.STATE_NOT_SYNC);
        Assert.Null(result._battleAck);
        Assert.False(Active(result, "WinFx") || Active(result, "LoseFx"));
        Assert.Equal(0, Global.Instance._inventory.GetCount(1));
        Assert.Empty(MsgBox.Instance.Open);
        // Without an accepted result, going home is the only way on.
        Assert.Equal(["Home"], result.Owner.Find("Buttons")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        result.Message(result.Owner.Find("Buttons/Home/Close")!);
        Assert.Equal(MainScene.SceneName, SceneDirector.Instance.LastRequested);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void At_the_last_team_level_the_gauge_hides_and_the_maximum_shows_only_on_a_win(bool win, bool levelMax)
    {
        using var k = new Kit();
        var levels = TableManager.Get<DesignTeamLevel>()!;
        var last = levels.GetMaxLevel()!._teamLevel;
        // One more than the highest exp bound among the levels below the last puts the player into
        // the last one. Were that level 4, with bounds 100, 300 and 600, this would give 601.
        Global.Instance._User._exp = levels.DataList.Where(r => r._teamLevel < last).Max(r => r._teamExp) + 1;
        Assert.Equal(last, levels.GetLevel(Global.Instance._User._exp)!._teamLevel);
        var result = k.Open(new BattleStageAck { _battleResult = win ? 1 : 0, _getExp = win ? 20 : 0 });
        // The gauge is hidden on a loss as well; only the maximum sign depends on winning.
        Assert.False(Active(result, "Exp"));
        Assert.Equal(levelMax, Active(result, "LevelMax"));
        // The queue started by itself and found nothing.
        Assert.True(result._readyClose);
    }

    /// <summary>
    /// What shows by world and result: Retry against the clear limit (3 in world 2), Next where
    /// the clear opens one stage (stage 2-1 opens two), the reward group with its cards.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true, 1, "Home Retry Next", "ItemReward 1x100 111x1")]
    [InlineData(2, 2, true, 3, "Home Next", "ItemReward 1x100 111x1")]
    [InlineData(2, 1, true, 1, "Home Retry", "ItemReward 1x100 111x1")]
    [InlineData(2, 1, false, 3, "Home Retry", "")]
    [InlineData(3, 1, true, 1, "Home Retry Next", "AccessReward 1x10")]
    [InlineData(3, 1, false, 1, "Home Retry", "")]
    public void Buttons_and_reward_cards_follow_the_world_and_the_result(int world, int stage, bool win, int plays, string buttons, string group)
    {
        using var k = new Kit(world, stage);
        // Only a win records the stage and its plays. With 3 plays in world 2 the limit is reached
        // and Retry goes; with 1 it stays.
        if (win) StageManager.Instance.SetStage(new Stage { _worldId = world, _stage = stage, _playCount = plays });
        // Opened before the result, so the test can see a win keep the series and a loss close it.
        PopupManager.Instance.Show<Game.Client.Popups.Stage.PopupStageRepeat>(PopupManager.PopupAnimation.None, false);
        var result = k.Open(new BattleStageAck
        {
            _battleResult = win ? 1 : 0,
            _rewardList = win ? [new ItemReward(111, 1), new ItemReward(1, 60)] : [],
            _getEventBuffRewardList = win ? [new ItemReward(1, 40)] : [],
        });
        // A loss ends a repeat series.
        k.Shell.Step(30);
        Assert.Equal(win, PopupManager.Instance.IsOpenPopup<Game.Client.Popups.Stage.PopupStageRepeat>());
        var shown = result.Owner.Find("Buttons")!.Children.Where(c => c.ActiveSelf).Select(c => c.Name);
        Assert.Equal(buttons, string.Join(" ", shown));
        var groups = new[] { "ItemReward", "AccessReward" }.Where(g => Active(result, g)).ToList();
        // Children without a card script are dropped; the rest are written as item and count, such
        // as 1x100, in the order they stand.
        var cards = groups.SelectMany(g => result.Owner.Find(g + "/ItemRewardList")!.Children.Select(c => c.Get<ItemCard>()).OfType<ItemCard>())
            .Select(c => $"{c._data!._designId}x{c._data._count}");
        // Group names come first, then the cards. In the item group the answer's 60 of item 1 and
        // the bonus of 40 join into 1x100, which stands before 111x1 although the answer lists it
        // second.
        Assert.Equal(group, string.Join(" ", groups.Concat(cards)));
        if (groups is ["ItemReward"])
        {
            // A reward line shared with the event bonus marks every card as hot time.
            Assert.All(result.Owner.Find("ItemReward/ItemRewardList")!.Children, c => Assert.True(c.Find("On/HotTime")!.ActiveSelf));
            // The event line is appended to the answer's own list, 2 + 1 = 3 lines, while the
            // cards show the two merged items.
            Assert.Equal(3, result._battleAck!._rewardList.Count);
        }
        // The first card shows after a second; an access-reward world never offers the advert bonus.
        Assert.False(result._randomItemCard?.Owner.ActiveSelf ?? false);
        // 70 frames pass the second after which the first card appears.
        k.Shell.Step(70);
        // Where there is no such card the fallback is true here and false in the check before the
        // wait, so both checks pass.
        Assert.True(result._randomItemCard?.Owner.ActiveSelf ?? true);
        Assert.Equal(groups is ["ItemReward"], Active(result, "ItemReward/AD"));
    }

    [Fact]
    public void Two_first_clear_heroes_show_one_hero_popup_both_join_the_heroes_as_new_and_a_no_ads_player_gets_the_bonus_last()
    {
        using var k = new Kit();
        AdsIntegration.Instance.Init();
        // Set before the result opens, so its queue already sees a player without adverts.
        Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.NoAds, "1"));
        var heroes = new List<Character> { new() { _idx = 501, _designId = 1001, _level = 1, _grade = 1 }, new() { _idx = 502, _designId = 1002, _level = 1, _grade = 1 } };
        var result = k.Open(new BattleStageAck { _battleResult = 1, _firstRewardCharacters = heroes, _rewardList = [new ItemReward(1, 100)] });
        // Both heroes are in the inventory as soon as the answer is taken in, before any hero
        // popup has been shown.
        Assert.All(new long[] { 501, 502 }, idx => Assert.True(Global.Instance._inventory._char.Get(idx)?._isNew));
        // No exp in the answer: the queue waits for a press.
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupCharacterGatchaResult>());
        k.Shell.Step(70);
        // While the queue still holds something, a press on Home takes its next step instead of
        // leaving.
        result.Message(result.Owner.Find("Buttons/Home/Close")!);
        var hero = PopupManager.Instance.GetPopupScript<PopupCharacterGatchaResult>()!;
        Assert.Equal(501, hero.Hero!._idx);
        Assert.True(hero.StepChanged);
        // Both heroes left the waiting list with this one popup, so no second one will follow.
        Assert.Empty(result._firstRewardCharacters);
        // The next press: the advert bonus, without a visible advert, before the buttons act.
        result.Message(result.Owner.Find("Buttons/Home/Close")!);
        Assert.True(result._autoADsReady);
        // The buttons stay locked until the bonus is answered, which the callback below does.
        Assert.False(result._readyClose);
        // Gives the connector some frames to send the call, which is then looked up among those
        // recorded.
        k.Shell.Step(5);
        var ad = Assert.Single(NeverAnswers.CallsOn(WebConnector.eType.normal).OfType<WWWPlayAds>());
        Assert.Equal((int)PlayAdsReq.AdsRewardType.itemReward, ad.GetReq<PlayAdsReq>()._adsRewardType);
        // Its answer adds the bonus to the first card and ends the queue.
        result.PlayAdsCallback(ad.GetReq<PlayAdsReq>(), new PlayAdsAck { _rewardList = [new ItemReward(1, 100)] });
        // The card's 100 and the bonus of 100 add up on the same card instead of making a new one.
        Assert.Equal(200, result._randomItemCard!._data!._count);
        Assert.True(Active(result, "ItemReward/AD/FxAD"));
        Assert.True(result._readyClose);
    }

    /// <summary>
    /// After a defeat (a give-up too) the first tap on a button acts: pressed and let go between two
    /// frames where the button shows, as soon as the result has opened.
    /// </summary>
    [Theory]
    [InlineData("Buttons/Home/Close", "Main")]
    [InlineData("Buttons/Retry", "Battle")]
    public void After_a_defeat_the_first_instant_tap_on_Home_or_Retry_acts(string button, string scene)
    {
        using var k = new Kit();
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 1, _playCount = 1 });
        var stage = k.Battle._designStage!;
        // Retry checks the entry cost, so the player gets 60 of the stage's entry item; without it
        // a box would open instead of the battle.
        Global.Instance._inventory.Add(new List<ItemMoney> { new(stage._needItemType, 60) { _time = Util.GetCurrentTime() } });
        var result = k.Open(new BattleStageAck { _battleResult = 0 });
        k.Shell.Step(30);
        // The button's own origin in world space, used as the pointer position so that the tap
        // goes through real hit testing and not through Message.
        var at = result.Owner.Find(button)!.TransformPoint(System.Numerics.Vector3.Zero);
        k.Shell.World.Input.Press(-1, new System.Numerics.Vector2(at.X, at.Y));
        // Released before any frame is stepped: the tap must be kept although no frame ever sees
        // the button held.
        k.Shell.World.Input.Release(-1, new System.Numerics.Vector2(at.X, at.Y));
        k.Shell.Step();
        Assert.Equal(scene, SceneDirector.Instance.LastRequested);
    }

    [Fact]
    public void Retry_asks_for_the_entry_cost_before_it_starts_the_stage_again()
    {
        using var k = new Kit();
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 1, _playCount = 1 });
        var stage = k.Battle._designStage!;
        // Action points spent a moment ago: none regenerated yet.
        ItemMoney Ap(long n) => new(stage._needItemType, n) { _time = Util.GetCurrentTime() };
        // A record of zero stamped with the current time leaves the player unable to pay.
        Global.Instance._inventory.Add(new List<ItemMoney> { Ap(0) });
        var result = k.Open(new BattleStageAck { _battleResult = 1 });
        var retry = result.Owner.Find("Buttons/Retry")!;
        // Nothing waits in the result's queue: the first press asks at once.
        result.Message(retry);
        Assert.True(result._readyClose);
        // The refusal is a single box and no scene change; the same press also finishes the empty
        // queue.
        var box = Assert.Single(MsgBox.Instance.Open);
        Assert.Equal(TableManager.String(StageEntry.NeedItemTextId), box.Text);
        box.Press("Close");
        // Adds exactly the entry cost to the zero held, the smallest amount with which the second
        // press must succeed.
        Global.Instance._inventory.Add(new List<ItemMoney> { Ap(StageEntry.Cost(stage)) });
        result.Message(retry);
        Assert.Equal(BattleScene.SceneName, SceneDirector.Instance.LastRequested);
        var info = Global.Instance._battleInfo;
        // The battle about to start must be the same stage, entered once and as a stage battle.
        Assert.Equal((stage._id, 1, Game.Rules.State.BattleData.BattleType.Stage), (info._stageId, info._repeatCount, info._battleType));
    }

    [Fact]
    public void Next_in_an_event_world_outside_its_schedule_shows_its_box_and_leads_home()
    {
        using var closed = new Kit(2, 2);
        StageManager.Instance.SetStage(new Stage { _worldId = 2, _stage = 2, _playCount = 1 });
        var late = closed.Open(new BattleStageAck { _battleResult = 1 });
        late.Message(late.Owner.Find("Buttons/Next")!);
        // Picked by its text, so other boxes that may be open do not disturb the test.
        var shut = MsgBox.Instance.Open.Single(b => b.Text == TableManager.String(PopupBattleResult.WorldClosedTextId));
        // Confirming the box is what leads home; the press on Next alone only shows it.
        shut.Press("Yes");
        Assert.Equal(MainScene.SceneName, SceneDirector.Instance.LastRequested);
    }

    [Theory]
    [InlineData(SupportLanguage.Language.Thai, PopupLevelUp.ThaiFont)]
    [InlineData(SupportLanguage.Language.English, null)]
    public void The_level_up_title_takes_the_global_font_in_thai(SupportLanguage.Language language, string? font)
    {
        using var k = new Kit();
        // Set before the popup is shown, so the language is in force when the popup chooses its
        // font.
        Option.SetLanguage(language);
        var popup = PopupManager.Instance.Show<PopupLevelUp>()!;
        var label = popup.Owner.Find("text_line_mid/Label2")!.Get<Engine.UI.UILabel>()!;
        // Read before InitPopup, which is where the font may be swapped.
        var before = label.Font;
        popup.InitPopup(150);
        // A null in the test data means that the label keeps the font it had.
        Assert.Equal(font ?? before, label.Font);
    }
}
