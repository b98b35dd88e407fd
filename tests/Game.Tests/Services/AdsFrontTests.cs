/*
 * Checks how the advert front chooses a network adapter, answers the caller and counts rewarded
 * requests. Fake adapters are registered under the names used by the order setting, and a request
 * runs from the front to the chosen fake, whose callback comes back to the list of results. The
 * constructor replaces the order source and marks the front as started, and Dispose restores the
 * order source and the device switches, since these are static and would reach later tests. A test
 * that changes the order after the list was built has to call InitOrderList again.
 */
using Engine.Platform;
using Game.Client.Services.Ads;
using Game.Tests.State;

namespace Game.Tests.Services;

/// <summary>The advert front over adapters of its own: the order it tries them in, and every request answered once.</summary>
public sealed class AdsFrontTests : IDisposable
{
    /// <summary>An advert network that answers as it is told and notes what it was asked.</summary>
    private sealed class FakeAds : AdsObject
    {
        public bool Ready;
        /// <summary>
        /// 1 means the request was accepted; the tests use 0 for a refusal.
        /// </summary>
        public int Result = 1;
        public readonly List<(AdsType type, string placement)> Shown = new();
        /// <summary>
        /// Kept only for an accepted request, so that a test can finish the advert later, after
        /// Show has returned.
        /// </summary>
        public AdsIntegration.AdsMessage? Callback;

        public override bool Initialize() => true;
        public override bool IsReady(AdsType type) => Ready;

        public override int Show(AdsType type, AdsIntegration.AdsMessage? callback, string placement)
        {
            // The request is noted before the result is decided, so a refused one counts as shown
            // too, as the refusal rows expect.
            Shown.Add((type, placement));
            Callback = Result == 1 ? callback : null;
            return Result;
        }

        public override void ShowBanner() { }
        public override void HideBanner() { }
    }

    private readonly PlayerWorld _w = new();
    private string _order = "";
    /// <summary>
    /// Holds every answer in order of arrival, so a second answer to one request shows up as an
    /// extra entry.
    /// </summary>
    private readonly List<AdsIntegration.eState> _results = new();

    public AdsFrontTests()
    {
        // Counted reads the progress of achievement 501, so its row must exist before the first
        // request.
        _w.Tables.LoadRows<DesignAchievement>("id=\"501\" criteriaType=\"5\" criteriaValue=\"10\"");
        // A pass of an earlier test may still switch automatic adverts off.
        ShopManager.Reset();
        // The lambda reads the field at each call, so a test can change _order after this point.
        AdsIntegration.OrderText = () => _order;
        Front.initialize = true;
    }

    /// <summary>
    /// The world goes last, after the static switches have been put back.
    /// </summary>
    public void Dispose()
    {
        AdsIntegration.OrderText = () => DBGameConfig.GetStr(AdsIntegration.OrderSetting);
        DeviceInfo.IsMobilePlatform = true;
        DeviceInfo.IsReachable = () => true;
        _w.Dispose();
    }

    private static AdsIntegration Front => AdsIntegration.Instance;

    private FakeAds Register(string name, bool ready)
    {
        var ads = new SceneObject(name).Add<FakeAds>();
        ads.Ready = ready;
        // The key must match a name in the order list, since that is how the front finds the
        // adapter. Registering a name again replaces the earlier entry.
        Front._adsObjctList[name] = ads;
        return ads;
    }

    private void Got(AdsIntegration.eState s) => _results.Add(s);

    /// <summary>The adverts counted for the goals so far.</summary>
    private static long Counted() => MissionListManager.Instance.GetAchievement(501)._curValue;

    private static void NoAds() => Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.NoAds, "1"));

    [Theory]
    [InlineData(" IronSrc , UnityAds,ADMOB ", new[] { "ironsrc", "unityads", "admob" })]
    [InlineData("admob,,ironsrc", new[] { "admob", "", "ironsrc" })]
    [InlineData("ironsrc", new[] { "ironsrc" })]
    public void The_setting_gives_lower_case_trimmed_names_in_order_and_an_unregistered_name_is_skipped(string setting, string[] order)
    {
        _order = setting;
        var admob = Register("admob", ready: true);
        var ironsrc = Register("ironsrc", ready: false);
        // With " IronSrc , UnityAds,ADMOB " the front passes over ironsrc (not ready) and unityads
        // (not registered) and returns admob. With "ironsrc" alone, admob is ready but not listed,
        // so the result is null.
        Assert.Same(order.Contains("admob") ? admob : null, Front.GetReadyAds(AdsObject.AdsType.REWARD));
        Assert.Equal(order, Front._orderList);
        ironsrc.Ready = true;
        // Now both are ready and the position decides: "admob,,ironsrc" gives admob, the other two
        // settings give ironsrc.
        Assert.Same(order[0] == "admob" ? admob : ironsrc, Front.GetReadyAds(AdsObject.AdsType.REWARD));
    }

    [Fact]
    public void An_empty_setting_at_the_first_request_fixes_the_defaults_for_the_run()
    {
        Register("ironsrc", ready: true);
        // The first request builds the list, here from an empty setting. The later change to
        // "admob" is not picked up, because a list that exists is kept.
        Front.GetReadyAds(AdsObject.AdsType.REWARD);
        _order = "admob";
        Front.GetReadyAds(AdsObject.AdsType.REWARD);
        Assert.Equal(AdsIntegration.DefaultOrder, Front._orderList);
    }

    [Fact]
    public void A_no_ads_owner_is_answered_success_at_once_without_a_count_and_gets_the_first_adapter_even_unready()
    {
        NoAds();
        var first = Register("ironsrc", ready: false);
        Register("admob", ready: true);
        // No advert will be played for this player, so readiness is not asked: ironsrc comes first
        // in the default order and wins over the ready admob.
        Assert.Same(first, Front.GetReadyAds(AdsObject.AdsType.REWARD));
        Assert.True(Front.Show(Got, first, "shop1003"));
        // The answer is already there when Show returns; the adapter is not called and the goal
        // does not move.
        Assert.Equal([AdsIntegration.eState.Success], _results);
        Assert.Empty(first.Shown);
        Assert.Equal(0, Counted());
    }

    /// <summary>The failure table of rewarded requests: each answered once, the count made only once online and started.</summary>
    [Theory]
    [InlineData("offline", false, true, true, 1, 0, false, AdsIntegration.eState.Failed, 0)]
    [InlineData("front not started", true, false, true, 1, 0, false, AdsIntegration.eState.Failed, 0)]
    [InlineData("a desktop", true, true, false, 1, 0, false, AdsIntegration.eState.Failed, 1)]
    [InlineData("no adapter ready", true, true, true, 1, 0, false, AdsIntegration.eState.Failed, 1)]
    [InlineData("the adapter refuses", true, true, true, 0, 1, false, AdsIntegration.eState.Failed, 1)]
    [InlineData("the advert shows", true, true, true, 1, 1, true, null, 1)]
    public void A_rewarded_request_is_answered_once(string what, bool online, bool started, bool phone, int showResult, int shown,
        bool returned, AdsIntegration.eState? answer, int counted)
    {
        DeviceInfo.IsReachable = () => online;
        DeviceInfo.IsMobilePlatform = phone;
        Front.initialize = started;
        // The label is more than a message: this one row registers an adapter that is not ready.
        var ads = Register("ironsrc", ready: what != "no adapter ready");
        ads.Result = showResult;
        _order = "ironsrc";
        // Rebuilds the list so that ironsrc is the only candidate.
        Front.InitOrderList();
        // A null target leaves the choice to the front. The count sits after the online and
        // started checks but before the adapter is chosen, so the desktop row ends with Failed,
        // nothing shown and 1 counted, while the offline row counts 0.
        Assert.True(returned == Front.Show(Got, null, "accessReward1"), what);
        Assert.Equal(answer is { } a ? [a] : [], _results);
        Assert.True(shown == ads.Shown.Count, what);
        Assert.True(counted == Counted(), what);
        if (returned)
        {
            // An accepted request stays unanswered until the adapter calls back, and that call
            // must give the only entry.
            ads.Callback!(AdsIntegration.eState.Success);
            Assert.Equal([AdsIntegration.eState.Success], _results);
        }
    }

    [Fact]
    public void A_target_that_is_not_ready_fails_without_being_shown()
    {
        var ads = Register("ironsrc", ready: false);
        // A target handed in by the caller is checked for readiness itself, and the front answers
        // Failed without calling it.
        Assert.False(Front.Show(Got, ads, "specificReward"));
        Assert.Equal([AdsIntegration.eState.Failed], _results);
        Assert.Empty(ads.Shown);
    }

    /// <summary>Interstitials: success for the language filter and players without automatic adverts, false without a callback where none can start.</summary>
    [Theory]
    [InlineData("filtered language", AdsIntegration.eState.Success, true, 0)]
    [InlineData("no automatic adverts", AdsIntegration.eState.Success, true, 0)]
    [InlineData("offline", null, false, 0)]
    [InlineData("a desktop", null, false, 0)]
    [InlineData("the adapter refuses", AdsIntegration.eState.Failed, true, 1)]
    [InlineData("the advert shows", null, true, 1)]
    public void An_interstitial_is_answered_once_or_by_its_false_result(string what, AdsIntegration.eState? answer, bool returned, int shown)
    {
        // The filter belongs to the language row: Korean carries it and English does not, so the
        // language set next decides whether an interstitial may play.
        _w.Tables.LoadRows<DesignStandardTime>("id=\"1\" language=\"korean\" utc=\"+9\" interstitialFilter=\"1\"", "id=\"2\" language=\"English\" utc=\"0\"");
        Option.SetLanguageOrg(what == "filtered language" ? SupportLanguage.Language.Korean : SupportLanguage.Language.English);
        if (what == "no automatic adverts") Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.NoAutoAds, "1"));
        DeviceInfo.IsReachable = () => what != "offline";
        DeviceInfo.IsMobilePlatform = what != "a desktop";
        var ads = Register("ironsrc", ready: true);
        ads.Result = what == "the adapter refuses" ? 0 : 1;
        Front.InitOrderList();
        _order = "ironsrc";
        // The call before this one built the default order from the empty setting; this one reads
        // the setting again and replaces it.
        Front.InitOrderList();
        // True means the request is settled by the callback, now or later. False means no callback
        // will come, so the caller has to carry on by itself.
        Assert.True(returned == Front.ShowInterstitial(Got, null), what);
        Assert.Equal(answer is { } a ? [a] : [], _results);
        Assert.True(shown == ads.Shown.Count, what);
        // Interstitials leave the goal alone, unlike rewarded requests.
        Assert.Equal(0, Counted());
    }

    [Fact]
    public void On_a_desktop_no_network_is_ready()
    {
        // The adapter is ready, so only the desktop switch can cause the null results.
        Register("ironsrc", ready: true);
        DeviceInfo.IsMobilePlatform = false;
        Assert.Null(Front.GetReadyAds(AdsObject.AdsType.REWARD));
        Assert.Null(Front.GetReadyAds(AdsObject.AdsType.INTERSTITIAL));
    }
}
