/*
 * Drives the client's own web calls against a local server on a clock the tests move by hand, and
 * checks what the server grants, refuses and counts. NetFixture ties client, server and clock
 * together. The service tests sign in, send a call through Send and read its answer from Last,
 * with balances and row counts read straight from the database. The refresh tests step game time
 * instead and compare the server's counters per call name before and after. SignIn has to come
 * first, since the calls and the starting balance rest on it.
 */
using System.Globalization;

namespace Server.Tests;

/// <summary>The service calls against a real local server: adverts, connect rewards, the main scene's periodic refreshes.</summary>
public sealed class ServiceCallTests() : ServiceCallRules(postgres: false);

/// <summary>The same service calls against a PostgreSQL store.</summary>
public sealed class ServiceCallTestsOnPostgres() : ServiceCallRules(postgres: true), IOnPostgres;

public abstract class ServiceCallRules(bool postgres) : IDisposable
{
    private readonly NetFixture _f = new(postgres: postgres);

    /// <summary>The server's game clock follows the headless host's.</summary>
    private DateTime ServerNow => _f.Server.Clock();

    /// <summary>
    /// Moves the host's clock, and the server's with it, without stepping the game. Cool-downs and
    /// day changes are therefore passed at once.
    /// </summary>
    private void Advance(TimeSpan by) => _f.Host.SetWallClock(_f.Host.UtcNow + by);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A query without a row gives 0. A NULL inside a row would fail in the conversion, which is
    /// why the sum below has its coalesce. Convert is used and not a cast, because the two
    /// databases may return a sum in different number types.
    /// </summary>
    private long Scalar(string sql)
    {
        using var db = _f.Server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts from the balance at sign-in, so the tests state what adverts have added and do not
    /// depend on what a new account starts with.
    /// </summary>
    private long Cash => Scalar("SELECT coalesce(sum(count), 0) FROM currency WHERE design_id = 12") - _startCash;

    private long _startCash;

    private void SignIn()
    {
        _f.SignIn();
        // Cash subtracts this field, so it must be zero while the starting balance is read. With
        // 500 in the table, Cash gives 500, which is stored, and reads 0 from then on.
        _startCash = 0;
        _startCash = Cash;
    }

    /// <summary>
    /// The call is filled in after it is created and before Req sends it. TAck has to be the answer
    /// type that belongs to T, as the compiler does not tie the two together.
    /// </summary>
    private T Send<T, TAck>(Action<T>? fill = null) where T : WWWData, new() where TAck : AckParam, new()
    {
        _f.PassGuard();
        var call = WebConnector.Instance.Add<T>();
        fill?.Invoke(call);
        TAck? ack = null;
        // Last gets a copy made through JSON, detached from the client's object. A call that came
        // back without an answer yields an empty TAck, so the wait below still ends.
        call._callBack = c => ack = RecordJson.Deserialize<TAck>(RecordJson.Serialize(c._ackParam ?? new TAck()));
        call.Req();
        // Waits for the callback and also for the connector to be clear, so that the next Send
        // does not meet this one still running. A time-out prints the last 12 log lines.
        _f.Until(() => ack != null && WebConnector.GetClearState(), 10, () => string.Join("\n", _f.Lines.TakeLast(12)));
        Last = ack!;
        return call;
    }

    private AckParam Last = new();

    private void WorldAdvert() => Advert(PlayAdsReq.AdsRewardType.world);

    /// <summary>An advert of a kind watched to its end, its reward asked for.</summary>
    private void Advert(PlayAdsReq.AdsRewardType kind) => Send<WWWPlayAds, PlayAdsAck>(c =>
    {
        var req = c.GetReq<PlayAdsReq>();
        req._adsRewardType = (int)kind;
        // The token is made for this server, the signed-in user and the placement of this kind, so
        // the refusals tested here come from the rules on time, count and battles.
        req._adsToken = Server.Tests.Ads.AdTokens.For(_f.Server, Global.Instance._User._id, Server.Tests.Ads.AdTokens.Placement(kind));
    });

    [StoreFact]
    public void A_world_advert_inside_the_cool_down_is_refused_gently_and_a_granted_one_adds_the_servers_reward()
    {
        SignIn();
        WorldAdvert();
        var granted = (PlayAdsAck)Last;
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, granted._result);
        Assert.Equal(20, Cash);
        Assert.True((ServerNow - granted._adsRewardTimeData._rewardTime).Duration() < TimeSpan.FromSeconds(5));

        // 590 s is still inside the cool-down, and the 15 s added further down make 605 s, which
        // is past it. Together they hold its length between the two.
        Advance(TimeSpan.FromSeconds(590));
        // Remembers how many messages there were, so the text is looked for among the new ones.
        var toasts = InstanceMsg.Instance.Messages.Count;
        WorldAdvert();
        Assert.Equal(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, Last._result);
        Assert.Equal(20, Cash);
        Assert.Contains(InstanceMsg.Instance.Messages.Skip(toasts), m => m.Text == Server.Calls.AdsCalls.NotReadyText);
        Assert.Empty(_f.Boxes);

        Advance(TimeSpan.FromSeconds(15));
        WorldAdvert();
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Last._result);
        Assert.Equal(40, Cash);
        Assert.True((ServerNow - ((PlayAdsAck)Last)._adsRewardTimeData._rewardTime).Duration() < TimeSpan.FromSeconds(5));
    }

    [StoreFact]
    public void Adverts_stop_at_the_daily_count_and_a_battle_bonus_needs_a_recorded_battle()
    {
        SignIn();
        // Ten adverts at 20 each make the 200 checked below. The clock moves on ten minutes after
        // the last one too, so the refusal that follows is due to the day's count and not to the
        // cool-down.
        for (var i = 0; i < 10; i++)
        {
            WorldAdvert();
            Assert.Equal(WWWData.STATE.STATE_SUCCESS, Last._result);
            Advance(TimeSpan.FromMinutes(10));
        }
        WorldAdvert();
        Assert.Equal(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, Last._result);
        Assert.Equal(200, Cash);
        // The next game day counts afresh.
        Advance(ServerNow.Date.AddDays(1).AddHours(1) - ServerNow);
        WorldAdvert();
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Last._result);

        // No battle was recorded in this test, so the bonus is refused and the balance stays at
        // 200 + 20.
        Advert(PlayAdsReq.AdsRewardType.itemReward);
        Assert.Equal(WWWData.STATE.STATE_IGNORE_ACK_INSTANCE_MSG, Last._result);
        Assert.Equal(220, Cash);
    }

    [StoreFact]
    public void The_ranking_and_monitor_reports_answer_from_the_servers_own_data()
    {
        SignIn();
        Send<WWWGetNotice, GetNoticeAck>();
        Assert.Contains(1, NoticeMsg.Instance._readList.Keys);
        Send<WWWGetWorldRanking, GetWorldRankingAck>(c => c.GetReq<GetWorldRankingReq>().worldId = 1);
        Assert.Equal(WWWData.STATE.STATE_SUCCESS, Last._result);
        Assert.All(((GetWorldRankingAck)Last).rankingResult.rankings!, r => Assert.NotEqual("", r.name));
        // Five reports more than an account may store. The table must stop at the maximum.
        for (var i = 0; i < Server.Calls.MonitorCalls.MaxReportsPerAccount + 5; i++)
            Send<WWWAddMonitHistory, AddMonitHistoryAck>(c => c.GetReq<AddMonitHistoryReq>()._className = "WWWConnect");
        Assert.Equal(Server.Calls.MonitorCalls.MaxReportsPerAccount, Scalar("SELECT count(*) FROM monit_history"));
    }
}

/// <summary>The main scene's periodic refreshes, counted by the server, on the headless clock.</summary>
public sealed class PeriodicRefreshTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly string[] Refreshes = ["GetNotice", "GetGachaList", "GetEventBuff", "GetEventList", "GetConnectReward"];

    private Dictionary<string, int> Counts() => Refreshes.ToDictionary(n => n, n => _f.Server.Switches.Count(n));

    /// <summary>
    /// Requires an empty queue and no call in progress as well as the clear state, so a call that
    /// waits its turn is not mistaken for a finished one.
    /// </summary>
    private static bool Idle() =>
        WebConnector.GetClearState() && WebConnector.Instance._requestQueue.Count == 0 && WebConnector.Instance._currentFormat == null;

    /// <summary>Steps game time in half seconds, letting every call that went out come back first.</summary>
    private void Play(double seconds)
    {
        // Half seconds add up exactly in binary, so 1,199 seconds are exactly 2,398 steps. Waiting
        // for the calls within each step keeps slow real answers from shifting the game-time
        // intervals.
        for (var t = 0.0; t < seconds; t += 0.5)
        {
            _f.Host.Step(0.5f);
            // The calls in flight come back while the game clock all but stands.
            Assert.True(_f.Host.StepUntilReal(Idle, TimeSpan.FromSeconds(10), 0.001f), "calls did not come back");
        }
    }

    [Fact]
    public void The_main_scene_repeats_its_refreshes_on_their_intervals_and_the_battle_scene_only_at_a_new_day()
    {
        _f.SignIn(refreshes: true);
        Assert.Equal(5, AutoRequest.ScheduledNames.Count);
        // The first tick after the menu registered them sends each once.
        Assert.True(_f.Host.StepUntilReal(() => _f.Server.Switches.Count("GetGachaList") == 1 && WebConnector.GetClearState(),
            TimeSpan.FromSeconds(10), 0.001f));
        Assert.All(Refreshes, n => Assert.Equal(1, _f.Server.Switches.Count(n)));
        // Stops a second short of 1,200. The counts include the first send: a call that goes out
        // about every 300 s is sent at 0, 300, 600 and 900 s, which makes four, and the next would
        // fall outside.
        Play(1199);
        var main = Counts();
        // Within the 1,200 s from the first send, on 5 s ticks.
        Assert.Equal(10, main["GetNotice"]);
        Assert.Equal(2, main["GetGachaList"]);
        foreach (var n in new[] { "GetEventBuff", "GetEventList", "GetConnectReward" }) Assert.Equal(4, main[n]);

        SceneDirector.ChangeScene("Battle", SceneDirector.LoadingType.None);
        _f.Until(() => _f.Host.World.Scenes.ActiveName == "Battle" && !SceneDirector.Instance.IsChangeScene());
        Play(600);
        Assert.Equal(main, Counts());

        // 23:59 on the game clock; the day changes a minute later in the battle scene.
        var game = _f.Host.UtcNow.AddHours(9);
        // Takes the game date at 23:59 and goes back nine hours, which is 14:59 UTC of the same
        // date, because SetWallClock expects UTC.
        _f.Host.SetWallClock(game.Date.AddHours(23).AddMinutes(59).AddHours(-9));
        Play(120);
        var day = Counts();
        // Exactly one more of each: the new day sends them once, and the 600 s played afterwards
        // must add none.
        foreach (var n in Refreshes) Assert.True(main[n] + 1 == day[n], $"{n}: {string.Join(", ", main)} then {string.Join(", ", day)}");
        Play(600);
        Assert.Equal(day, Counts());
    }
}
