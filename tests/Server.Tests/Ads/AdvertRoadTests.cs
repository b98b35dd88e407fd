/*
 * Plays rewarded adverts and interstitials from the button press to the server's rows. A test
 * signs in a guest, opens a popup, lets AdWatch watch or close the advert, waits until the calls
 * are answered, and then compares three things: the requests the server counted, the account's
 * rows read by SQL, and the client's model. Time that matters to the server is moved with the
 * host's wall clock instead of being waited for. What a test changes by hand, it writes to both
 * the database and the client, since the two are later compared.
 */
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Platform;
using Game.Client.Popups.Events;
using Game.Client.Services.Ads;

namespace Server.Tests.Ads;

/// <summary>
/// Rewarded adverts and interstitials against the real local server, headless through the game's
/// own screens: the machine's advert network shows the advert, its back end signs the reward, and
/// the server pays once per token of this account and offer. After every answer the client's model
/// equals the server's rows.
/// </summary>
public class AdvertRoadTests
{
    private static readonly string[] Kinds = ["item", "currency", "access_reward", "client_save", "mission_progress"];

    /// <summary>
    /// The design id of gold in the currency rows, and the key of its count in the client's
    /// inventory.
    /// </summary>
    private const int Gold = 1;

    private static void Until(RoadFixture f, Func<bool> c) => f.Until(c, what: "the advert");

    /// <summary>
    /// Waits for open calls first, because an answer still on its way would change rows and model
    /// between the two reads. A kind is compared when both sides hold it; mission progress is left
    /// out here and read directly by the tests about it.
    /// </summary>
    private static void AssertModelIsRows(RoadFixture f, string after)
    {
        f.Until(RoadFixture.AllCallsDone, what: $"the answers after {after}");
        var rows = LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id);
        var model = LoginRoadTests.ClientRows();
        foreach (var kind in Kinds.Where(k => rows.ContainsKey(k) && model.ContainsKey(k) && k != "mission_progress"))
            Assert.True(rows[kind] == model[kind], $"after {after}, {kind}: rows {rows[kind]} <> model {model[kind]}");
    }

    /// <summary>
    /// Runs a query that yields one number, with $a bound to the signed-in account. No row at all
    /// reads as 0, but a NULL in the row would make the conversion throw, so queries that can yield
    /// one need their own coalesce.
    /// </summary>
    private static long Scalar(RoadFixture f, string sql)
    {
        using var db = f.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, sql, [("$a", Global.Instance._User._id)]);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The sum over no rows is NULL in SQL; coalesce makes an empty purse read as 0.
    /// </summary>
    private static long Purse(RoadFixture f, int id) =>
        Scalar(f, $"SELECT coalesce(sum(count), 0) FROM currency WHERE account_id = $a AND design_id = {id}");

    /// <summary>A guest at the main scene with the first stage of the access-reward world cleared (10 gold a minute).</summary>
    private static RoadFixture GuestWithAccessWorld()
    {
        // Signing in comes first, because the inserted stage row needs the account's id.
        var f = new RoadFixture();
        f.SignInAsGuest();
        using (var db = f.Server.Store.Open())
        using (var cmd = global::Server.Store.AccountStore.Command(db, null,
                   "INSERT INTO stage (account_id, world_id, stage) VALUES ($a, 3, 1)", [("$a", Global.Instance._User._id)]))
            cmd.ExecuteNonQuery();
        // Gives the client the same stage as the row above; otherwise the two sides would disagree
        // about whether this world pays.
        StageManager.Instance.SetStage(new Stage { _worldId = 3, _stage = 1 });
        return f;
    }

    /// <summary>
    /// Shows the popup without its animation and runs two frames, so its buttons can be clicked as
    /// soon as this returns.
    /// </summary>
    private static PopupAccessreward OpenAccessReward(RoadFixture f)
    {
        var popup = PopupManager.Instance.Show<PopupAccessreward>(PopupManager.PopupAnimation.None, true)!;
        popup.InitPopup([]);
        f.Host.Step(2);
        return popup;
    }

    [Fact]
    public void The_access_reward_advert_watched_to_its_end_pays_once_closed_early_nothing_and_its_token_is_not_paid_twice()
    {
        using var f = GuestWithAccessWorld();
        var popup = OpenAccessReward(f);
        // Taken before the first advert, so both the unpaid and the paid outcome are measured
        // against the same amount.
        var gold = Purse(f, Gold);

        // Closed before its end: the toast, no call, nothing paid; the button takes the next press.
        f.Click(popup, "Button/Ads");
        // AdWatch knows nothing of the fixture; it takes a way to wait, and this lambda hands it
        // the fixture's own with its failure text.
        AdWatch.Early(c => Until(f, c));
        Until(f, () => !popup._isShowAds);
        Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(PopupAccessreward.AdFailedTextId));
        // The server counted no claim at all, so the early close was settled on the client and not
        // refused by the server.
        Assert.Equal(0, f.Server.Switches.Count("AccessReward"));
        Assert.Equal(gold, Purse(f, Gold));

        // Watched to its end: one claim, paid on the server's token, the purse and the record as the rows.
        f.Click(popup, "Button/Ads");
        // Set as soon as the advert is asked for; this flag is what the second click below runs
        // into.
        Assert.True(popup._isShowAds);
        f.Click(popup, "Button/Ads"); // ignored while the advert shows
        AdWatch.ToTheEnd(c => Until(f, c));
        f.Until(() => !popup._isShowAds && RoadFixture.AllCallsDone(), what: "the claim");
        Assert.Equal(1, f.Server.Switches.Count("AccessReward"));
        // The cleared stage yields 10 gold a minute and the config value is the number of minutes,
        // so a value of 60 would pay 600.
        var paid = 10L * TableManager.Get<DesignGameConfig>()!.GetGameConfigInt("accessreward_Time");
        Assert.Equal(gold + paid, Purse(f, Gold));
        Assert.Equal(gold + paid, Global.Instance._inventory.GetCount(Gold));
        Assert.Equal(1, StageManager.Instance._accessReward._adBuyCount);
        Assert.Equal(new ItemReward(Gold, paid)._count, Assert.Single(popup.Rewards)._count);
        Assert.False(popup._adBtn!.IsEnabled); // the cool-down runs
        AssertModelIsRows(f, "the advert claim");
        // One redeemed token on the rows matches the single claim above.
        Assert.Equal(1, Scalar(f, "SELECT count(*) FROM ads_reward_used WHERE account_id = $a"));
    }

    [Fact]
    public void A_token_replayed_forged_of_another_offer_or_player_or_too_early_pays_nothing()
    {
        using var f = GuestWithAccessWorld();
        var me = Global.Instance._User._id;
        using var http = new HttpClient();
        // Calls the advert back end directly and returns one member of its JSON answer. A refusal
        // by status code comes back as null, which is how the tests tell that no token was given.
        string? Post(string path, JsonObject body, string member)
        {
            var answer = http.PostAsync(f.Server.Url + path, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
            return answer.IsSuccessStatusCode ? JsonNode.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult())?[member]?.GetValue<string>() : null;
        }
        string Impression(string placement, int user) => Post(LocalAdNetwork.ShowPath, new JsonObject { ["user"] = user, ["placement"] = placement }, "impression")!;
        string? Reward(string impression) => Post(LocalAdNetwork.RewardPath, new JsonObject { ["impression"] = impression }, "token");
        // Makes a properly signed token: registers an impression, moves the wall clock on by the
        // advert's full length, then asks for the reward. Every call therefore pushes the server's
        // time forward by RewardedSeconds.
        string Token(string placement, int user)
        {
            var shown = Impression(placement, user);
            f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(LocalAdNetwork.RewardedSeconds));
            return Reward(shown)!;
        }
        // Whether the claim paid: the redeemed tokens on the server's rows.
        bool Claim(string token)
        {
            // The judgement rests on the number of redeemed tokens before and after, not on the
            // client's view of the answer.
            var before = Scalar(f, "SELECT count(*) FROM ads_reward_used WHERE account_id = $a");
            var sent = f.Server.Switches.Count("AccessReward");
            // Claims in quick succession: the client's guard against a double tap stands aside.
            CheckRequestSpanTime.Forget(typeof(WWWAccessReward));
            var call = WebConnector.Instance.Add<WWWAccessReward>();
            var req = call.GetReq<AccessRewardReq>();
            req._isAdsBuy = true;
            req._adsToken = token;
            call.Req();
            f.Until(RoadFixture.AllCallsDone, what: "the claim");
            // A refusal may leave message boxes open; they are closed so the next claim starts
            // clear. The loop walks a copy, since closing a box can change the open list.
            foreach (var b in MsgBox.Instance.Open.ToList()) MsgBox.Instance.Close(b.Owner);
            f.Host.Step(2);
            // The request did reach the server, so a claim that pays nothing was turned down there
            // and not held back by the client.
            Assert.Equal(sent + 1, f.Server.Switches.Count("AccessReward"));
            return Scalar(f, "SELECT count(*) FROM ads_reward_used WHERE account_id = $a") > before;
        }

        // An impression rewarded before the advert has run its length gets no token.
        var early = Impression(AdPlacements.AccessReward, me);
        // Two seconds are less than the advert's length, so the impression is genuine but its
        // reward is asked for too soon.
        f.Host.SetWallClock(f.Host.UtcNow.AddSeconds(2));
        Assert.Null(Reward(early));

        // Made first but claimed last, so it also has to outlive the clock jumps of the tokens
        // made after it.
        var good = Token(AdPlacements.AccessReward, me);
        // Replaces the last character but one and keeps the length. An A becomes B and anything
        // else becomes A, so the result always differs: an ending of Ax turns into Bx, and Qx into
        // Ax.
        var forged = good[..^2] + (good[^2] == 'A' ? "B" : "A") + good[^1];
        // The tokens are made while this array is built, before the first claim, so the clock
        // stands still between the refused claims.
        var cases = new (string what, string token)[]
        {
            ("one character changed", forged),
            ("another offer's", Token(AdPlacements.World, me)),
            ("another player's", Token(AdPlacements.AccessReward, me + 1000)),
            ("an impression", Impression(AdPlacements.AccessReward, me)),
            ("none", ""),
        };
        var gold = Purse(f, Gold);
        foreach (var (what, token) in cases)
        {
            // Both checks are needed: no token may be marked as redeemed, and the purse must stay
            // the same.
            Assert.False(Claim(token), what);
            Assert.True(gold == Purse(f, Gold), what);
        }
        Assert.Equal(0, StageManager.Instance._accessReward._adBuyCount);

        // The good token still pays after five refusals, so those used up neither the offer nor
        // its cool-down.
        Assert.True(Claim(good));
        var paid = Purse(f, Gold);
        Assert.True(paid > gold);
        // Replayed after the cool-down: the token was redeemed.
        f.Host.SetWallClock(f.Host.UtcNow.AddMinutes(TableManager.Get<DesignGameConfig>()!.GetGameConfigInt("accessreward_adsTime") + 1));
        Assert.False(Claim(good));
        Assert.Equal(paid, Purse(f, Gold));
        AssertModelIsRows(f, "the refused claims");
    }

    [Fact]
    public void A_no_ads_owner_is_granted_at_once_without_an_advert_or_a_count_and_the_server_pays_it()
    {
        using var f = GuestWithAccessWorld();
        // The entitlement goes into the server's rows here and into the client's save just below:
        // the client needs it to skip the advert, the server to pay without a token.
        using (var db = f.Server.Store.Open())
        using (var cmd = global::Server.Store.AccountStore.Command(db, null,
                   "INSERT INTO client_save (account_id, type, value, update_time) VALUES ($a, 11004, '1', '2026-01-01T00:00:00.0000000Z')", [("$a", Global.Instance._User._id)]))
            cmd.ExecuteNonQuery();
        Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.NoAds, "1"));
        // Reads entry 3 of board 1, the daily advert mission, whose progress must not grow when no
        // advert was shown.
        long Counted() => MissionListManager.Instance.GetMissionProgress(1, 3)._curValue;
        var counted = Counted();
        var popup = OpenAccessReward(f);
        var gold = Purse(f, Gold);

        f.Click(popup, "Button/Ads");
        Assert.False(LocalAdNetwork.Instance.IsShowing);
        f.Until(RoadFixture.AllCallsDone, what: "the claim");
        Assert.True(Purse(f, Gold) > gold);
        // The condition never holds, so this runs for the full 0.8 s of real time and gives a
        // wrongly counted advert the chance to be uploaded before the checks.
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.8));
        Assert.Equal(counted, Counted());
        Assert.Empty(MissionProgressManager.Instance._missionProgressReq);
        AssertModelIsRows(f, "the claim without an advert");
    }

    [Fact]
    public void The_notice_queue_moves_on_once_the_interstitial_is_closed_after_its_countdown()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        var main = (MainScene)SceneDirector.GetCurScene()!;
        // The sign-in's own notices and their queued next steps run out first, so none of them
        // moves this queue on while the advert shows.
        main._noticeList.Clear();
        f.Host.Step(5);
        // The team level and the interstitial count both have to be in place before the notice is
        // queued, as they decide whether an advert shows.
        Global.Instance._User._exp = 100_000; // past the team level of interstitials
        for (var i = 0; i < 3; i++) Global.Instance.AddInterstitialCount();
        // The order matters: ClearStage waits behind the interstitial, so finding it still in the
        // list proves that the queue stands still while the advert is up.
        main.AddNotice(MainScene.Notice.ShowInterstitial);
        main.AddNotice(MainScene.Notice.ClearStage);
        main.NextNotice();

        var screen = AdWatch.OnScreen(c => Until(f, c));
        // An interstitial carries no reward and cannot be closed at first, unlike the rewarded
        // advert, which may be closed as soon as it plays.
        Assert.False(screen.Rewarded);
        Assert.False(screen.CanClose);
        f.Host.Step(60); // one second: not yet
        Assert.False(screen.CanClose);
        Assert.Contains(MainScene.Notice.ClearStage, main._noticeList);
        Until(f, () => screen.CanClose);
        AdWatch.Close(screen);
        f.Until(() => main._noticeList.Count == 0, what: "the next notice");
        // Showing the interstitial starts the count over, so the three added above are gone.
        Assert.Equal(0, Global.Instance.GetInterstitialCount());
        // The front reported the skipped interstitial: waiting in the uploader or already in the collector.
        f.Until(() => Engine.Platform.Analytics.AnalyticsUploader.Shared.Pending().Any(r => r.Name == "c_ad_interstitial")
            || CollectedEvents(f, "c_ad_interstitial") > 0, what: "the interstitial's report");
    }

    [Fact]
    public void The_back_key_closes_the_advert_before_its_end_and_leaves_the_popup_under_it_open()
    {
        using var f = GuestWithAccessWorld();
        var popup = OpenAccessReward(f);
        f.Click(popup, "Button/Ads");
        AdWatch.OnScreen(c => Until(f, c));
        // Back is pressed with the advert lying over the popup; one press may close only the
        // topmost of the two.
        f.Host.World.Input.ReleaseBack();
        f.Host.Step(2);
        Assert.False(LocalAdNetwork.Instance.IsShowing);
        // Waits until the adapter has passed the result on, because a popup closed or a claim sent
        // by that callback would only show afterwards.
        AdWatch.Delivered(c => Until(f, c));
        Assert.NotNull(f.Popup<PopupAccessreward>());
        Assert.Empty(MsgBox.Instance.Open); // no quit question either
        Assert.Equal(0, f.Server.Switches.Count("AccessReward"));
    }

    [Fact]
    public void On_a_plain_desktop_the_world_adverts_reward_asked_without_an_advert_is_refused_by_the_server()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        // Changed after the sign-in, so only the advert request runs as a desktop. The setting is
        // static and outlives the test, which is why the finally block puts it back even when an
        // assertion fails.
        DeviceInfo.IsMobilePlatform = false;
        try
        {
            const int Gems = 12;
            var gems = Purse(f, Gems);
            GlobalMenu.Instance.AdsWorld();
            f.Until(RoadFixture.AllCallsDone, what: "the refused reward");
            Assert.False(LocalAdNetwork.Instance.IsShowing);
            // Here the client does send its request, with no advert shown; the refusal, the
            // unchanged purse and the message are the server's answer.
            Assert.Equal(1, f.Server.Switches.Count("PlayAds"));
            Assert.Equal(gems, Purse(f, Gems));
            Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == global::Server.Calls.AdRewards.UnprovenText);
            AssertModelIsRows(f, "the refused reward");
        }
        finally
        {
            DeviceInfo.IsMobilePlatform = true;
        }
    }

    [Fact]
    public void On_a_plain_desktop_no_advert_is_ready_and_nothing_is_asked()
    {
        using var f = GuestWithAccessWorld();
        DeviceInfo.IsMobilePlatform = false;
        try
        {
            var popup = OpenAccessReward(f);
            f.Click(popup, "Button/Ads");
            f.Host.Step(2);
            Assert.False(LocalAdNetwork.Instance.IsShowing);
            // Exactly one box may be open, and it says that there is no advert; the toast checked
            // next tells that the attempt failed.
            Assert.Equal(TableManager.String(PopupAccessreward.NoAdTextId), Assert.Single(MsgBox.Instance.Open).Text);
            Assert.Contains(InstanceMsg.Instance.Messages, m => m.Text == TableManager.String(PopupAccessreward.AdFailedTextId));
            Assert.False(popup._isShowAds);
            // Unlike the world advert's button, this one sends nothing to the server when no
            // advert is ready.
            Assert.Equal(0, f.Server.Switches.Count("AccessReward"));
        }
        finally
        {
            DeviceInfo.IsMobilePlatform = true;
        }
    }

    [Fact]
    public void Two_adverts_watched_complete_the_daily_advert_mission_which_pays_once()
    {
        using var f = GuestWithAccessWorld();
        var popup = OpenAccessReward(f);
        for (var i = 0; i < 2; i++)
        {
            // The button stays disabled during the cool-down after a claim, so the second round
            // first moves the clock one minute past it.
            if (i > 0) f.Host.SetWallClock(f.Host.UtcNow.AddMinutes(TableManager.Get<DesignGameConfig>()!.GetGameConfigInt("accessreward_adsTime") + 1));
            // Lets the popup notice the new time and enable its button before the click.
            f.Host.Step(2);
            f.Click(popup, "Button/Ads");
            AdWatch.ToTheEnd(c => Until(f, c));
            // The claim has to be answered before the next round moves the clock, or the two
            // adverts would overlap.
            f.Until(() => !popup._isShowAds && RoadFixture.AllCallsDone(), what: "the claim");
        }
        // The progress goes up with the next upload; the server counts the adverts it paid.
        f.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.8));
        f.Until(RoadFixture.AllCallsDone, what: "the upload");
        const int board = 1, adsEntry = 3;
        var progress = MissionListManager.Instance.GetMissionProgress(board, adsEntry);
        // Two paid adverts bring the entry to 2, which is enough to open its reward.
        Assert.Equal(2, progress._curValue);
        Assert.True(progress.CheckRewardOpen());
        // The mission's reward arrives as mail, so the mails are counted before the claim and must
        // grow by exactly one.
        var mails = Scalar(f, "SELECT count(*) FROM mail WHERE account_id = $a");
        WWWMissionReward.AddReq([adsEntry]);
        f.Until(RoadFixture.AllCallsDone, what: "the claim");
        Assert.Equal(mails + 1, Scalar(f, "SELECT count(*) FROM mail WHERE account_id = $a"));
        Assert.True(MissionListManager.Instance.GetMissionProgress(board, adsEntry)._isReward);
    }

    /// <summary>
    /// Counts collected events by name over the whole server, not per account, and for that reason
    /// does not go through Scalar, which binds the account's id.
    /// </summary>
    private static long CollectedEvents(RoadFixture f, string name)
    {
        var server = f.Server;
        using var db = server.Store.Open();
        using var cmd = Server.Store.AccountStore.Command(db, null, "SELECT count(*) FROM analytics_event WHERE name = $n", ("$n", name));
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
