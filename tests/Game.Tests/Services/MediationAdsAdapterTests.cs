/*
 * Checks how the advert adapter turns the SDK's end event into one callback, log lines and
 * analytics reports. A test sets the adapter's fields as if an advert were playing, marks it ended
 * with or without a reward, then steps frames until the adapter's polling returns its state to
 * Wait. Log lines are caught by a replaced sink, and reports are read from the shared uploader's
 * pending records. Sink, uploader and connector address are static, so the constructor replaces
 * them and Dispose restores or resets them.
 */
using Engine.Core;
using Game.Client.Services.Ads;
using Game.Tests.State;
using PlayState = Game.Client.Services.Ads.MediationAdsAdapter.PlayState;
using AdsType = Game.Client.Services.Ads.AdsObject.AdsType;

namespace Game.Tests.Services;

/// <summary>The adapter's polling: one result per advert, every sixth frame, after the SDK's end event and never inside it.</summary>
public sealed class MediationAdsAdapterTests : IDisposable
{
    private readonly PlayerWorld _w = new();
    private readonly List<string> _lines = new();
    private readonly Action<LogLevel, string> _oldSink;
    private readonly List<AdsIntegration.eState> _results = new();
    private readonly MediationAdsAdapter _ads;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-ads-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolderScope _data;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the address from before
    /// the test clears it.
    /// </summary>
    private readonly string? _oldUrl = WebConnector._defaultURL;

    public MediationAdsAdapterTests()
    {
        // The list is locked here and in Logged because a log line may be written from another
        // thread while a test reads.
        _oldSink = EngineLog.SetSink((_, line) => { lock (_lines) _lines.Add(line); });
        // The analytics front's reports stay in its outbox (no collector), where the tests read them.
        _data = new DataFolderScope(_folder);
        Engine.Platform.Analytics.AnalyticsUploader.ResetShared();
        WebConnector._defaultURL = null;
        WebConnector.Instance._accountPermission = accountPermission.eType.ACCOUNT_USER;
        Game.Client.Services.Analytics.AnalyticsIntegration.Instance.Initialize();
        // The adapter hangs on a scene object, so stepping the world's frames runs its polling; no
        // test calls the polling directly.
        _ads = new SceneObject("Adapter").Add<MediationAdsAdapter>();
        _ads._adsName = MediationAdsAdapter.NetworkName;
    }

    /// <summary>
    /// The old sink returns first, so teardown no longer writes into this test's list. The data
    /// scope ends before its folder is deleted, and an IOException there is ignored, since a
    /// leftover temporary folder shouldn't fail a test.
    /// </summary>
    public void Dispose()
    {
        EngineLog.SetSink(_oldSink);
        _w.Dispose();
        Engine.Platform.Analytics.AnalyticsUploader.ResetShared();
        WebConnector._defaultURL = _oldUrl;
        _data.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>What the front reported: retention events by name and the advert shows as "name placement state".</summary>
    private static bool Reported(string what) =>
        Engine.Platform.Analytics.AnalyticsUploader.Shared.Pending().Any(r => r.Service == "engine"
            && ((r.Name == "Retention" && r.Params.Any(p => p.ToString() == what))
                || (r.Name is "c_ad_reward" or "c_ad_interstitial" && (what == Show(r, "option3") || what == Show(r, "option1")))));

    /// <summary>
    /// Rebuilds one comparable text from a record: a c_ad_reward with option3=shop1003 and
    /// option2=Completed becomes "ads_reward_show shop1003 Completed". A missing key gives an empty
    /// part, which simply doesn't match. Reported tries option3 and option1 for both events, so a
    /// match shows that the placement was under one of them, not which.
    /// </summary>
    private static string Show(Engine.Platform.Analytics.AnalyticsRecord r, string placementKey)
    {
        var p = r.Params.ToDictionary(x => x.Key, x => x.ToString());
        return (r.Name == "c_ad_reward" ? "ads_reward_show " : "ads_interstitial_show ") + p.GetValueOrDefault(placementKey, "") + " " + p.GetValueOrDefault("option2", "");
    }

    private void Step(int frames = 1) => _w.Tables.Host.Step(frames);

    /// <summary>An advert on screen since a show; the SDK's end event comes with or without the reward.</summary>
    private void Playing(AdsType type, AdsIntegration.AdsMessage? callback, string placement = "shop1003")
    {
        _ads._adsType = type;
        _ads._arg = placement;
        _ads._delegate = callback;
        _ads._currentPlayState = PlayState.Playing;
    }

    /// <summary>
    /// Imitates the SDK's event by setting fields alone. No frame runs in here, so a result can
    /// come only from a later Step.
    /// </summary>
    private void Ended(bool rewarded)
    {
        _ads._showResult = rewarded;
        _ads._currentPlayState = PlayState.End;
    }

    /// <summary>
    /// Returns the number of the first frame after which the state is Wait, or -1 after twelve
    /// frames, two rounds of the six-frame polling. Call it with the adapter in another state: one
    /// already waiting would count as delivered in frame 1.
    /// </summary>
    private int FramesUntilDelivered()
    {
        for (var frames = 1; frames <= 12; frames++)
        {
            Step();
            if (_ads._currentPlayState == PlayState.Wait) return frames;
        }
        return -1;
    }

    private bool Logged(string text)
    {
        lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives the advert type, the reward flag, the expected result and the two expected
    /// reports. Playing passes shop1003 as the placement in all rows, yet the interstitial is
    /// reported under MainScene.
    /// </summary>
    [Theory]
    [InlineData(AdsType.REWARD, true, AdsIntegration.eState.Success, "ads_view_admob", "ads_reward_show shop1003 Completed")]
    [InlineData(AdsType.REWARD, false, AdsIntegration.eState.Failed, "ads_fail_admob", "ads_reward_show shop1003 Skip")]
    [InlineData(AdsType.INTERSTITIAL, false, AdsIntegration.eState.Failed, "ads_fail_admob", "ads_interstitial_show MainScene Skip")]
    public void The_result_follows_the_reward_event_and_comes_from_the_polling_with_its_logs(AdsType type, bool rewarded,
        AdsIntegration.eState result, string retention, string log)
    {
        Playing(type, _results.Add);
        _ads._tick = 0;
        Ended(rewarded);
        Assert.Empty(_results); // never from inside the event
        Assert.InRange(FramesUntilDelivered(), 1, 7);
        Assert.Equal([result], _results);
        Assert.True(Logged("Analytics - LogRetention"), retention);
        Assert.True(Reported(retention), retention);
        Assert.True(Reported(log), log);
        Assert.False(_ads._showResult);
        Assert.Null(_ads._delegate);
        Assert.False(AdsIntegration.Instance._isAds);
        // Twelve more frames give the polling time for two further looks; a second delivery would
        // show up in the list.
        Step(12);
        Assert.Single(_results);
    }

    [Fact]
    public void With_the_tick_at_3_when_the_advert_starts_it_is_first_looked_at_in_the_fourth_frame()
    {
        Playing(AdsType.REWARD, _results.Add);
        // The number fits a counter that goes 4, 5, 6 in three frames and looks in the next one.
        // Counted the same way from 0, the look falls in frame 7, the upper bound used in the test
        // above.
        _ads._tick = 3;
        Ended(true);
        Assert.Equal(4, FramesUntilDelivered());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_rest_still_runs()
    {
        // The exception is thrown inside the adapter's delivery. Reaching Wait, the cleared
        // delegate and both reports show that it stops neither the state change nor the steps
        // around it.
        Playing(AdsType.REWARD, _ => throw new InvalidOperationException("broken caller"));
        Ended(true);
        Assert.NotEqual(-1, FramesUntilDelivered());
        Assert.True(Logged("AdsResult callback fail"));
        Assert.True(Logged("Analytics - LogRetention"));
        Assert.True(Reported("ads_reward_show shop1003 Completed"));
        Assert.Null(_ads._delegate);
    }

    [Fact]
    public void Without_an_advert_on_the_polling_does_nothing()
    {
        // A start value other than 0 tells an untouched counter from one that was reset.
        _ads._tick = 2;
        Step(20);
        Assert.Equal(2, _ads._tick);
    }
}
