/*
 * Sends events through the analytics front and its adapters and reads what each service would
 * receive from the uploader's pending records. With the collector address set to null nothing
 * leaves the outbox, so a test can compare whole records as text. The constructor needs its order:
 * data folder, uploader reset, shell, then the cloud services, whose start it waits for because
 * calls before that are dropped. Permission, settings and device form are shared state, which
 * Dispose returns to a neutral value. Most tests start the front with Started, while the second
 * and social services are started separately.
 */
using Engine.Platform;
using Engine.Platform.Analytics;
using Game.Tests.Shell;

namespace Game.Tests.Services;

/// <summary>
/// The analytics front and its adapters, headless: what each service is handed (read from the
/// uploader's outbox, with no collector to send to), the staff rule, the skip list and the start of
/// the second and social services.
/// </summary>
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// A new folder for each test instance keeps the outbox of one test out of the next.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "palmora-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly DataFolderScope _data;
    private readonly ShellHost _shell;
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the address before it is
    /// set to null.
    /// </summary>
    private readonly string? _oldUrl = WebConnector._defaultURL;

    public AnalyticsTests()
    {
        _data = new DataFolderScope(_folder);
        AnalyticsUploader.ResetShared();
        WebConnector._defaultURL = null; // no collector: everything stays in the outbox
        _shell = new ShellHost("Main");
        SocialSdkManager.ResetSdk();
        CloudServiceManager.Instance.Init();
        // The cloud services start on a worker and drop every call until then; on a loaded machine
        // that start can come after a test's first events.
        Assert.True(SpinWait.SpinUntil(() => CloudServiceManager.Instance.Initialized, TimeSpan.FromSeconds(30)), "the cloud services never started");
        // An ordinary account is the base case; staff permissions hold most events back.
        WebConnector.Instance._accountPermission = accountPermission.eType.ACCOUNT_USER;
    }

    /// <summary>
    /// Shared switches are reset while the shell still exists. The uploader is reset before the
    /// data folder scope ends, and the folder is deleted last; if it is still in use it is left
    /// behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        WebConnector.Instance._accountPermission = accountPermission.eType.ACCOUNT_USER;
        Config._dicEnvironmentConfig = new(StringComparer.Ordinal);
        DBGameConfig.SetList(null);
        DeviceForm.PlainDesktop = false;
        SocialSdkManager.ResetSdk();
        _shell.Dispose();
        AnalyticsUploader.ResetShared();
        WebConnector._defaultURL = _oldUrl;
        _data.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Turns each pending record of a service and kind into one line, such as "screen
    /// [value=Main]", or the bare name when it has no parameters. Names, values and order are thus
    /// compared together.
    /// </summary>
    private static List<string> Sent(string service, string kind = "event") =>
        AnalyticsUploader.Shared.Pending().Where(r => r.Service == service && r.Kind == kind)
            .Select(r => r.Params.Count == 0 ? r.Name : $"{r.Name} [{string.Join(", ", r.Params.Select(p => $"{p.Key}={p}"))}]").ToList();

    /// <summary>
    /// Initialize may be repeated without adding adapters, so a test can call this more than once.
    /// </summary>
    private static AnalyticsIntegration Started()
    {
        var front = AnalyticsIntegration.Instance;
        front.Initialize();
        return front;
    }

    [Fact]
    public void Values_are_cleaned_and_every_record_has_its_13_parameters_in_order()
    {
        // Control characters come out as their escape letter: tab as t, newline as n, form feed as
        // f, return as r. A literal backslash is dropped and the letter behind it stays, which is
        // why two n follow the b.
        Assert.Equal("atbnncfdre", AnalyticsFormat.Clean("a\tb\\n\nc\fd\re"));
        Assert.Equal("초원 \"x\" [y]", AnalyticsFormat.Clean("초원 \"x\" [y]"));
        // GetFormat returns null for a kind on the skip list. The order of the keys matters to
        // readers that go by position, such as the snapshot test, which takes Val5 as Params[12].
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.shop_item, 0)!;
        Assert.Equal(["Count", "EventTime", "Language", "Store", "UDID", "UserId", "CreateTime", "level", "Val1", "Val2", "Val3", "Val4", "Val5"],
            f.GetParam().Select(p => p.Key));
        Assert.Equal((1L, "aos", "0"), (f.default_Info.Count, f.default_Info.Store, f.val5)); // a count of 0 is sent as 1
        Assert.Equal(3L, AnalyticsFormat.GetFormat(AnalyticsFormat.eType.shop_item, 3)!.default_Info.Count);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("6", false)]
    [InlineData(",,6,", false)]
    [InlineData("5,7", true)]
    [InlineData(" 6", true)] // no trimming
    [InlineData("16", true)]
    public void The_skip_list_refuses_the_kinds_it_names_exactly(string skip, bool sent)
    {
        // The battle kind is matched as the text "6" between commas. Empty entries do no harm, and
        // neither "16" nor " 6" matches, because the whole entry is compared as it stands.
        Config._dicEnvironmentConfig[AnalyticsFormat.SkipListSetting] = skip;
        Assert.Equal(sent, AnalyticsFormat.GetFormat(AnalyticsFormat.eType.battle, 1) != null);
    }

    [Theory]
    [InlineData("11", new string[0])]
    [InlineData("12,13", new[] { "schedule" })]
    [InlineData("13", new[] { "schedule", "schedule_1" })]
    public void The_daily_snapshot_and_its_item_snapshots_follow_the_skip_list(string skip, string[] sent)
    {
        // Skipping 11 stops the daily snapshot together with its item snapshots. Skipping "12,13"
        // leaves only the daily one, and skipping 13 alone lets schedule_1 through as well.
        Config._dicEnvironmentConfig[AnalyticsFormat.SkipListSetting] = skip;
        // The last played normal world goes into the final value of the daily record, where world
        // 2 is expected as 2001.
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 2);
        Started().Schedule();
        var rows = AnalyticsUploader.Shared.Pending().Where(r => r.Service == "cloud" && r.Name.StartsWith("schedule", StringComparison.Ordinal)).ToList();
        Assert.Equal(sent, rows.Select(r => r.Name));
        // World 2 with no stage cleared.
        if (sent.Length > 0) Assert.Equal("2001", rows[0].Params[12].Text);
    }

    [Fact]
    public void Nothing_is_sent_or_queued_before_the_start_and_a_second_start_adds_no_second_set_of_adapters()
    {
        var front = AnalyticsIntegration.Instance;
        // These three calls are lost, not held back: after the start, the attribution service has
        // its activation record and nothing from them.
        front.LogComplete("open");
        front.LogUserId("5");
        front.Login();
        Assert.Empty(AnalyticsUploader.Shared.Pending());
        front.Initialize();
        // A repeated start must find the existing adapters. A second set would send each event
        // twice.
        front.Initialize();
        Assert.Single(front.Owner.GetAll<EngineAnalyticsIntegration>());
        Assert.Single(front.Owner.GetAll<AttributionIntegration>());
        Assert.Equal(["activate_app"], Sent("attribution", "activation"));
    }

    [Theory]
    [InlineData("battleReward113", "battleReward", "battleReward113")]
    [InlineData("stageItemUse_2", "stageItemUse", "stageItemUse_2")]
    [InlineData("shop1004", "shop", "shop1004")]
    [InlineData("accessReward1", "accessReward1", "")]
    [InlineData("MainScene", "MainScene", "")]
    public void Advert_placements_go_out_by_their_family(string placement, string option1, string option3)
    {
        // The culture is fixed so the date does not depend on the machine. The install and log
        // dates are equal because the player was created today.
        var today = Util.GetCurrentTime().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.GetCultureInfo("en-US"));
        // A placement such as "shop1004" is split into its family "shop" as option1 and the full
        // text as option3. One without a known family, such as "accessReward1", goes whole into
        // option1 and leaves option3 empty.
        Started().LogAdsReward(placement);
        Started().LogAdsRewardShow(placement, "Completed");
        Assert.Equal([
            $"i_ad_reward [install_date={today}, log_date={today}, option1={option1}, option3={option3}]",
            $"c_ad_reward [install_date={today}, log_date={today}, option1={option1}, option2=Completed, option3={option3}]",
        ], Sent("engine"));
        Assert.Equal(Sent("engine"), Sent("cloud"));
    }

    [Fact]
    public void A_tester_sends_no_marketing_purchase_or_game_events_but_its_user_id_language_screen_retention_and_time_outs_go_out()
    {
        var front = Started();
        // The permission changes after the start, so the adapters are running and the silence
        // below comes from the staff rule alone.
        WebConnector.Instance._accountPermission = accountPermission.eType.ACCOUNT_TESTER;
        front.LogComplete("intro");
        front.LogBattleStagePlay("101", "1", "1", "100001");
        front.LogAdsReward("shop1");
        front.LogTransaction("gems", 1000m, AnalyticsIntegration.eCurrency.KRW, "receipt", "signature", "order");
        front.Login();
        front.MissionReward(1);
        // These checks have to come before the next group of calls, which does write to the same
        // services.
        Assert.Empty(Sent("engine"));
        Assert.Empty(Sent("cloud"));
        Assert.Empty(Sent("engine", "transaction"));

        front.LogUserId("42");
        front.LogLanguage("Korean");
        front.LogScreen("Main");
        // The Loading screen leaves no record: only Main appears in the lists below.
        front.LogScreen("Loading");
        front.LogRetention("ads_view_admob");
        front.LogTimeOut("ConnectReq", 2);
        Assert.Equal(["sceneChange [sceneName=Main]", "Retention [Action=ads_view_admob]",
            $"timeout_retry [user_code={Global.Instance._User.GetUserCode()}, locale={SupportLanguageList.GetLocale()}, request_type=ConnectReq, request_count=2]"],
            Sent("engine"));
        Assert.Equal(["Retention [action=ads_view_admob]",
            $"timeout_retry [user_code={Global.Instance._User.GetUserCode()}, locale={SupportLanguageList.GetLocale()}, request_type=ConnectReq, request_count=2]"],
            Sent("cloud"));
        Assert.Equal(["language [value=Korean]", "screen [value=Main]"], Sent("cloud", "property"));
        // The id given to LogUserId travels in the Account field of the user records.
        Assert.All(AnalyticsUploader.Shared.Pending().Where(r => r.Kind == "user"), r => Assert.Equal("42", r.Account));
        // The request count must go out as an integer and not as text.
        Assert.Equal(AnalyticsValueKind.Integer, AnalyticsUploader.Shared.Pending().Single(r => r.Service == "engine" && r.Name == "timeout_retry").Params[3].Kind);
    }

    [Fact]
    public void A_transaction_of_1000_won_goes_to_each_service_in_its_form_without_the_receipt()
    {
        // Each service gets the price and currency under its own keys. The cloud form keeps the
        // receipt, signature and transaction keys but with empty values.
        Started().LogTransaction("gems", 1000m, AnalyticsIntegration.eCurrency.KRW, "the-receipt", "the-signature", "the-order");
        Assert.Equal(["transaction [productId=gems, price=1000, currency=KRW]"], Sent("engine", "transaction"));
        Assert.Equal(["add_payment_info [productionId=gems, price=1000, currency=KRW, receipt=, signature=, transactionId=]"], Sent("cloud"));
        Assert.Equal(AnalyticsValueKind.Double, AnalyticsUploader.Shared.Pending().Single(r => r.Name == "add_payment_info").Params[1].Kind);
        Assert.Equal(["af_purchase [af_content_id=gems, af_content_type=gems, af_revenue=1000, af_currency=KRW]"], Sent("attribution"));
        // The three private values all begin with "the-", so one prefix search over the pending
        // records covers every service and parameter.
        Assert.DoesNotContain(AnalyticsUploader.Shared.Pending(), r => r.Params.Any(p => p.Text.StartsWith("the-", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_second_service_takes_the_operators_key_over_the_builds_starts_once_and_stays_off_on_a_plain_desktop()
    {
        var second = SecondaryAnalyticsIntegration.Instance;
        // On a plain desktop Initialize must leave the service unstarted, so that the later call
        // can still start it.
        DeviceForm.PlainDesktop = true;
        second.Initialize();
        second.LogUserId("7");
        Assert.False(second.Initialized);
        Assert.DoesNotContain(AnalyticsUploader.Shared.Pending(), r => r.Service == "second");

        DeviceForm.PlainDesktop = false;
        // The setting is active from the epoch to the largest date, so it applies whatever the
        // clock says.
        DBGameConfig.SetList([new DBGameConfig.Data
        {
            _isActive = true, _type = DBGameConfig.eType.KEY_VALUE, _key = SecondaryAnalyticsIntegration.ApiKeySetting, _rawValue = "OPERATORKEY000000001",
            _startTime = DateTime.UnixEpoch, _endTime = DateTime.MaxValue,
        }]);
        second.Initialize();
        second.Initialize(); // the settings' answer of a later login
        Assert.True(second.Initialized);
        // Two calls to Initialize must leave one set of start records.
        Assert.Equal(["app_start", "app_start_timed [step=start, source=integration]", "app_start_timed_end"], Sent("second"));
        var body = System.Text.Encoding.UTF8.GetString(AnalyticsUploader.Encode("second", "k", "i", []));
        Assert.Contains("\"service\":\"second\"", body);
        second.LogUserId("7");
        second.LogTransaction("gems", 1000m, AnalyticsIntegration.eCurrency.KRW);
        Assert.Equal(["payment [productName=gems, productId=gems, quantity=1, price=1000, currency=KRW, transactionId=]"], Sent("second", "transaction"));
        // The account set after the start is stamped on the records that follow.
        Assert.Equal("7", AnalyticsUploader.Shared.Pending().Last().Account);
    }

    [Fact]
    public void The_social_sdk_drops_events_before_its_start_ends_reactivates_after_a_pause_and_stops_the_clock_while_it_covers_the_game()
    {
        var social = SocialSdkManager.Instance;
        // This only begins the start, which completes during the following frames. The event
        // logged before then is dropped and does not turn up afterwards.
        social.InitSocialSdk();
        social.LogMarketing("i_open_complete", []);
        Assert.Empty(Sent("social"));
        _shell.Step(2);
        Assert.True(social.IsInitSocialSdk);
        social.LogMarketing("i_patch_complete", []);
        social.LogRetention("ads_view_admob");
        Assert.Equal(["i_patch_complete", "fb_mobile_content_view [ContentType=ads_view_admob]"], Sent("social"));
        Assert.Single(Sent("social", "activation"));

        // Going into the pause records nothing; coming back adds the second activation.
        _shell.World.SetPaused(true);
        _shell.Step();
        Assert.Single(Sent("social", "activation"));
        _shell.World.SetPaused(false);
        _shell.Step();
        Assert.Equal(2, Sent("social", "activation").Count);

        // The scale starts at 0.5 to show that HideGame(true) sets it to 1 and does not bring back
        // the earlier value. The argument says whether the game is visible, so false stops the
        // clock.
        Time.TimeScale = 0.5f;
        SocialSdkManager.Sdk.HideGame(false);
        Assert.Equal(0f, Time.TimeScale);
        SocialSdkManager.Sdk.HideGame(true);
        Assert.Equal(1f, Time.TimeScale);

        // Remembers the log length so that only lines from the four links below are counted. None
        // of them may throw, not even the malformed text or the null, and together they must log
        // exactly two errors.
        var lines = _shell.Lines.Count;
        social.DeepLinkCallback(new LocalSocialSdk.AppLinkResult("{\"target\":1}"));
        social.DeepLinkCallback(new LocalSocialSdk.AppLinkResult("{not json"));
        social.DeepLinkCallback(new LocalSocialSdk.AppLinkResult("{\"extras\":{\"native_url\":\"x\"}}"));
        social.DeepLinkCallback(null);
        lock (_shell.Lines) Assert.Equal(2, _shell.Lines.Skip(lines).Count(l => l.StartsWith("Error: ", StringComparison.Ordinal)));
    }
}
