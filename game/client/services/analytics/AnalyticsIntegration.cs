/*
 * Keeps one analytics component per running world, reached through Instance, and passes reports on
 * to the services that component creates. Initialize has to run first: it adds the services,
 * raises the flag the reports check and opens the session, and a report made earlier is dropped.
 * Generic reports call the services directly, each with its own set of receivers. Marketing events
 * go through Marketing, which puts two dates in front of their options. Game events fill an
 * AnalyticsFormat record, whose Send comes back through Instance to reach the cloud service alone;
 * a null record from GetFormat ends the event quietly.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Platform.Analytics;
using Game.Client.Services.Cloud;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The one entry of the game's analytics: it decides whether a report may go out (staff accounts
/// send no marketing, purchase or game events), adds the install and log dates, maps advert
/// placements to their families and fans each call out to the engine, cloud, social, second and
/// attribution services. Nothing waits for it and nothing is queued before its start.
/// </summary>
public sealed class AnalyticsIntegration : Component
{
    public const string ObjectName = "AnalyticsIntegration";

    public enum eCurrency { KRW = 0, USD = 1, JPY = 2 }

    // Outside a running world (a setting changed before the game runs) every call is one that does nothing.
    private static readonly AnalyticsIntegration Detached = new();

    // The one found last, so that a screen logged every half minute does not search the whole tree
    // (a battle holds tens of thousands of pooled objects) each time.
    private static (World World, AnalyticsIntegration It) _found;

    /// <summary>
    /// Gives the component of the current world, creating it on first use, so callers need no null
    /// check. Creating it does not start it: until Initialize runs on it, its reports are dropped.
    /// </summary>
    public static AnalyticsIntegration Instance
    {
        get
        {
            if (!World.HasCurrent) return Detached;
            var world = World.Current;
            // The remembered component counts only for the same world and while it and its owner
            // are both alive and attached. After a world change or during a teardown the test
            // fails and the search below runs again.
            if (ReferenceEquals(_found.World, world) && _found.It is { IsAlive: true, IsAttached: true } known
                && known.Owner is { IsAlive: true, IsDestroying: false }) return known;
            // Inactive objects are searched too; otherwise a component on a switched-off object
            // would be missed and a second one made beside it.
            var existing = world.FindFirst<AnalyticsIntegration>(includeInactive: true);
            // An owner already being destroyed is treated like no owner, since a component on it
            // would vanish shortly after being handed out.
            if (existing == null || existing.Owner.IsDestroying)
            {
                var obj = new SceneObject(ObjectName);
                // The object must outlive scene changes, because the service components and the
                // initialize flag live on it; losing it would mean starting analytics again.
                SceneObject.KeepAcrossScenes(obj);
                existing = obj.Add<AnalyticsIntegration>();
            }
            _found = (world, existing);
            return existing;
        }
    }

    /// <summary>
    /// True once the three service fields below are filled. The reports test it before using those
    /// fields with the null-forgiving operator, so it must not be raised earlier.
    /// </summary>
    private bool initialize;

    public bool Initialized => initialize;

    /// <summary>
    /// This field and the next two are null until Initialize fills them. Code that does not test
    /// the flag, such as AnalyticsFormat.Send, has to allow for null.
    /// </summary>
    public EngineAnalyticsIntegration? engineAnalytics;
    public CloudAnalyticsIntegration? cloudAnalytics;
    public AttributionIntegration? attributionIntegration;

    /// <summary>The normal connector's account permission: staff above 0.</summary>
    public static bool IsStaff => WebConnector.Instance._accountPermission > 0;

    /// <summary>The game runs on a phone and not in the editor (the developer build).</summary>
    public static bool OnPhone => DeviceForm.AnswersAsPhone && !DeveloperSettings.IsDeveloper;

    /// <summary>
    /// The same fixed culture the game event records use, so dates in marketing events do not
    /// change with the device's language settings.
    /// </summary>
    private static readonly CultureInfo DateCulture = AnalyticsFormat.DateCulture;

    public void Initialize()
    {
        // A second call does nothing, so the services are not added twice. The detached instance
        // is refused because it stands for no running world; its flag therefore stays false and
        // its reports stop at their checks.
        if (initialize || ReferenceEquals(this, Detached)) return;
        engineAnalytics = Owner.Add<EngineAnalyticsIntegration>();
        engineAnalytics.Initialize();
        cloudAnalytics = Owner.Add<CloudAnalyticsIntegration>();
        cloudAnalytics.Initialize();
        // Only the start of the social SDK depends on the device. The reports below call the
        // social manager in either case.
        if (OnPhone) SocialSdkManager.Instance.InitSocialSdk();
        attributionIntegration = Owner.Add<AttributionIntegration>();
        attributionIntegration.Initialize();
        // Raised after the last service is ready but before StartSession, which returns early
        // while the flag is false; swapping these two lines would lose the first session start.
        initialize = true;
        StartSession();
    }

    private static SocialSdkManager Social => SocialSdkManager.Instance;

    private static SecondaryAnalyticsIntegration Second => SecondaryAnalyticsIntegration.Instance;

    // ---- user attributes and generic reports ---------------------------------------------------

    public void StartSession()
    {
        // The log line is written before the check, so a call made too early still shows in the
        // log although nothing is sent. The other generic reports down to LogEvent keep this
        // order.
        EngineLog.Info("Analytics - StartSession");
        if (!initialize) return;
        engineAnalytics!.StartSession();
        cloudAnalytics!.StartSession();
    }

    public void StopSession()
    {
        EngineLog.Info("Analytics - StopSession");
        if (!initialize) return;
        engineAnalytics!.StopSession();
        cloudAnalytics!.StopSession();
    }

    /// <summary>
    /// Goes to all five receivers, so a change of user id must be passed on here to each of them,
    /// or their data would belong to different users.
    /// </summary>
    public void LogUserId(string userId)
    {
        EngineLog.Info("Analytics - LogUserId");
        if (!initialize) return;
        engineAnalytics!.LogUserId(userId);
        cloudAnalytics!.LogUserId(userId);
        Social.LogUserId(userId);
        Second.LogUserId(userId);
        attributionIntegration!.LogUserId(userId);
    }

    /// <summary>
    /// Only the engine and social services receive the level; the friend count, gender and birth
    /// year below take the same route.
    /// </summary>
    public void LogUserLevel(int level)
    {
        EngineLog.Info("Analytics - LogUserLevel");
        if (!initialize) return;
        engineAnalytics!.LogUserLevel(level);
        Social.LogUserLevel(level);
    }

    public void LogUserFriendCount(int count)
    {
        EngineLog.Info("Analytics - LogUserFriendCount");
        if (!initialize) return;
        engineAnalytics!.LogUserFriendCount(count);
        Social.LogUserFriendCount(count);
    }

    public void LogGender(char gender)
    {
        EngineLog.Info("Analytics - LogGender");
        if (!initialize) return;
        engineAnalytics!.LogGender(gender);
        Social.LogGender(gender);
    }

    public void LogBirthYear(int year)
    {
        EngineLog.Info("Analytics - LogBirthYear");
        if (!initialize) return;
        engineAnalytics!.LogBirthYear(year);
        Social.LogBirthYear(year);
    }

    public void LogLanguage(string language)
    {
        EngineLog.Info("Analytics - LogLanguage");
        if (!initialize) return;
        engineAnalytics!.LogLanguage(language);
        cloudAnalytics!.LogLanguage(language);
        Social.LogLanguage(language);
    }

    public void LogLanguageOS(string language)
    {
        EngineLog.Info("Analytics - LogLanguageOS");
        if (!initialize) return;
        engineAnalytics!.LogLanguageOS(language);
        cloudAnalytics!.LogLanguageOS(language);
        Social.LogLanguageOS(language);
    }

    // The line of the scene last told, made once: a battle tells its scene every 30 s, in the middle of a frame.
    private string? _screenTitle, _screenLine;

    public void LogScreen(string title)
    {
        // The null test matters for a first call with a null title: it equals the still unset
        // _screenTitle, so comparing titles alone would leave the line null. Title and line are
        // replaced together so that they always match.
        if (_screenLine == null || title != _screenTitle) (_screenTitle, _screenLine) = (title, "Analytics - LogScreen - " + title);
        EngineLog.Info(_screenLine);
        // An empty title and the "Loading" scene are logged but not sent, so they do not count as
        // screens in the services.
        if (!initialize || string.IsNullOrEmpty(title) || title == "Loading") return;
        engineAnalytics!.LogScreen(title);
        cloudAnalytics!.LogScreen(title);
        Social.LogScreen(title);
        attributionIntegration!.LogScreen(title);
    }

    /// <summary>A store purchase the server granted. Its receipt, signature and order id never reach a log or a service.</summary>
    public void LogTransaction(string productId, decimal price, eCurrency currency, string? receipt, string? signature, string? transactionId)
    {
        EngineLog.Info("Analytics - LogTransaction");
        // Staff purchases stop here, after the log line. The receipt, signature and transaction id
        // are accepted but not passed to any call below.
        if (!initialize || IsStaff) return;
        engineAnalytics!.LogTransaction(productId, price, currency);
        cloudAnalytics!.LogTransaction(productId, price, currency);
        Second.LogTransaction(productId, price, currency);
        attributionIntegration!.LogTransaction(productId, price, currency);
    }

    public void LogItem(string name, string sku, string category, double price, long quantity, eCurrency currency, string signature)
    {
        EngineLog.Info("Analytics - LogItem");
        if (!initialize) return;
        engineAnalytics!.LogItem(name, sku, category, price, quantity, currency, signature);
        Social.LogItem(name, sku, category, price, quantity, currency, signature);
    }

    public void LogFirstTimeExperience(string name)
    {
        EngineLog.Info("Analytics - LogFirstTimeExperience");
        if (!initialize) return;
        engineAnalytics!.LogFirstTimeExperience(name);
        cloudAnalytics!.LogFirstTimeExperience(name);
        Social.LogFirstTimeExperience(name);
    }

    public void LogRetention(string name)
    {
        EngineLog.Info("Analytics - LogRetention");
        if (!initialize) return;
        engineAnalytics!.LogRetention(name);
        cloudAnalytics!.LogRetention(name);
        Social.LogRetention(name);
    }

    public void LogRetention(string name, string param)
    {
        EngineLog.Info("Analytics - LogRetention");
        if (!initialize) return;
        engineAnalytics!.LogRetention(name, param);
        cloudAnalytics!.LogRetention(name, param);
        Social.LogRetention(name, param);
    }

    public void LogCustomCohort(int type, string filterName)
    {
        EngineLog.Info("Analytics - LogCustomCohort");
        if (!initialize) return;
        engineAnalytics!.LogCustomCohort(type, filterName);
        cloudAnalytics!.LogCustomCohort(type, filterName);
        Social.LogCustomCohort(type, filterName);
    }

    /// <summary>
    /// This short form goes to the engine and social services only; the two longer forms below also
    /// reach the cloud service.
    /// </summary>
    public void LogTiming(string category, long interval)
    {
        EngineLog.Info("Analytics - LogTiming 1");
        if (!initialize) return;
        engineAnalytics!.LogTiming(category, interval);
        Social.LogTiming(category, interval);
    }

    public void LogTiming(string category, long interval, string name)
    {
        EngineLog.Info("Analytics - LogTiming 2");
        if (!initialize) return;
        engineAnalytics!.LogTiming(category, interval, name);
        cloudAnalytics!.LogTiming(category, interval, name);
        Social.LogTiming(category, interval, name);
    }

    public void LogTiming(string category, long interval, string name, string label)
    {
        EngineLog.Info("Analytics - LogTiming 3");
        if (!initialize) return;
        engineAnalytics!.LogTiming(category, interval, name, label);
        cloudAnalytics!.LogTiming(category, interval, name, label);
        Social.LogTiming(category, interval, name, label);
    }

    /// <summary>
    /// Sent to the cloud service alone, unlike the reports above.
    /// </summary>
    public void LogEvent(string category, string action, string label, long value)
    {
        EngineLog.Info("Analytics - LogEvent");
        if (!initialize) return;
        cloudAnalytics!.LogEvent(category, action, label, value);
    }

    /// <summary>The attribution service starts with the front; this one is kept for its callers and does nothing.</summary>
    public void AdjustInitialize() { }

    // ---- marketing events ---------------------------------------------------------------------

    /// <summary>The install date (the first start's game-clock date, else today) and today's date.</summary>
    private static (string install, string log) Dates()
    {
        // Taken from the game clock once, so when no first-open date is stored both returned
        // values are the same day.
        var today = Util.GetCurrentTime().ToString("yyyy-MM-dd", DateCulture);
        // The stored text is passed on as it is, without parsing; an empty one means no date was
        // saved and today takes its place.
        var install = Option.GetOption(Option.OptionType.FirstOpenDateTime, "");
        return (install.Length > 0 ? install : today, today);
    }

    /// <summary>Sends one marketing event of text parameters to the engine, cloud and social services.</summary>
    private void Marketing(string name, params (string key, string value)[] options)
    {
        // The gate for the marketing events, which is why the short methods below have no checks
        // of their own.
        if (!initialize || IsStaff) return;
        var (install, log) = Dates();
        // Two places are reserved for the dates, so options move up by two: an event with option1
        // and option3 gives four parameters, with option1 at index 2. With no options only the
        // dates are sent.
        var ps = new AnalyticsParam[options.Length + 2];
        ps[0] = AnalyticsParam.Of("install_date", install);
        ps[1] = AnalyticsParam.Of("log_date", log);
        for (var i = 0; i < options.Length; i++) ps[i + 2] = AnalyticsParam.Of(options[i].key, options[i].value);
        // The three services receive the same array, so a receiver that changed it would change
        // what the next one sees.
        engineAnalytics!.LogMarketing(name, ps);
        cloudAnalytics!.LogMarketing(name, ps);
        Social.LogMarketing(name, ps);
    }

    public void LogBattleStagePlay(string option1, string option2, string option3, string option4) =>
        Marketing("i_stage_play", ("option1", option1), ("option2", option2), ("option3", option3), ("option4", option4));

    /// <summary>
    /// The result is carried by the event name alone; the four options are the same as for a stage
    /// start.
    /// </summary>
    public void LogBattleStage(bool isWin, string option1, string option2, string option3, string option4) =>
        Marketing(isWin ? "i_stage_clear" : "i_stage_fail", ("option1", option1), ("option2", option2), ("option3", option3), ("option4", option4));

    /// <summary>
    /// The two advert events without a state send option1 and option3 and leave option2 out; the
    /// Show forms below fill it with the state.
    /// </summary>
    public void LogAdsInterstitial(string placement)
    {
        var (family, whole) = Placement(placement);
        Marketing("i_ad_interstitial", ("option1", family), ("option3", whole));
    }

    public void LogAdsReward(string placement)
    {
        var (family, whole) = Placement(placement);
        Marketing("i_ad_reward", ("option1", family), ("option3", whole));
    }

    public void LogAdsInterstitialShow(string placement, string state)
    {
        var (family, whole) = Placement(placement);
        Marketing("c_ad_interstitial", ("option1", family), ("option2", state), ("option3", whole));
    }

    public void LogAdsRewardShow(string placement, string state)
    {
        var (family, whole) = Placement(placement);
        Marketing("c_ad_reward", ("option1", family), ("option2", state), ("option3", whole));
    }

    /// <summary>
    /// The name becomes part of the event name: "tutorial" is sent as "i_tutorial_complete", with
    /// just the two dates as parameters.
    /// </summary>
    public void LogComplete(string name) => Marketing("i_" + name + "_complete");

    /// <summary>The family of an advert placement (option1) and the placement itself where a family names it (option3).</summary>
    public static (string family, string whole) Placement(string placement)
    {
        // A case-sensitive prefix test. "shop_daily" gives ("shop", "shop_daily"), while "lobby"
        // matches nothing and gives ("lobby", ""). No family here is a prefix of another, so their
        // order does not matter; a new one that overlaps would have to stand before the shorter
        // one.
        foreach (var family in (string[])["battleReward", "stageItemUse", "shop"])
            if (placement.StartsWith(family, StringComparison.Ordinal)) return (family, placement);
        return (placement, "");
    }

    /// <summary>A transfer that failed with tries left, before its retry; for every account.</summary>
    public void LogTimeOut(string reqType, int requestCount)
    {
        // Only the start is checked, not the staff flag, so failed transfers of staff accounts are
        // reported too.
        if (!initialize) return;
        engineAnalytics!.LogTimeOutRetry(reqType, requestCount);
        cloudAnalytics!.LogTimeOutRetry(reqType, requestCount);
        Social.LogTimeOutRetry(reqType, requestCount);
    }

    // ---- game events --------------------------------------------------------------------------

    private static string CountOf(int itemId) => Global.Instance._inventory.GetCount(itemId).ToString(CultureInfo.InvariantCulture);

    /// <summary>A count of the daily snapshot: "0" for none or less.</summary>
    private static string ScheduleCount(int itemId)
    {
        var n = Global.Instance._inventory.GetCount(itemId);
        return n <= 0 ? "0" : n.ToString(CultureInfo.InvariantCulture);
    }

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends the login with four item counts; val5 keeps the record's default "0". CountOf passes
    /// counts on unchanged, whereas the daily snapshot turns negative ones into "0".
    /// </summary>
    public void Login()
    {
        if (!initialize) return;
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.login, 1);
        if (f == null) return;
        f.val1 = CountOf(DesignItem._moneyId);
        f.val2 = CountOf(DesignItem._cashId);
        f.val3 = CountOf(DesignItem._eventCashId);
        f.val4 = CountOf(DesignItem._redStoneId);
        f.Send();
    }

    public void CreateAccount()
    {
        if (!initialize) return;
        AnalyticsFormat.GetFormat(AnalyticsFormat.eType.login_new, 1)?.Send();
    }

    public void BuyShop(int shopId, int buyCount)
    {
        if (!initialize) return;
        // A shop id without a table row, or a table that is not there, ends the report, since the
        // kind and most values come from that row.
        var row = TableManager.Get<DesignShop>()?.GetData(shopId);
        if (row == null) return;
        // A row with a Google or Apple store entry is shopIAP whatever its sell type. Otherwise a
        // sell type of 0 or less is shop and anything above is shop_item. The kind must be settled
        // before GetFormat, because the skip list is checked per kind.
        var type = row.GetIAP(DesignShopIAP.Data.eMarketType.Google) != null || row.GetIAP(DesignShopIAP.Data.eMarketType.Apple) != null
            ? AnalyticsFormat.eType.shopIAP
            : row._sellType <= 0 ? AnalyticsFormat.eType.shop : AnalyticsFormat.eType.shop_item;
        // GetFormat raises the count to at least 1, so a buyCount of 0 is sent as 1.
        var f = AnalyticsFormat.GetFormat(type, buyCount);
        if (f == null) return;
        f.val1 = Num(shopId);
        f.val2 = TableManager.GetKorean(row._name);
        f.val3 = Num(row._price);
        f.val4 = Num(row._sellType);
        f.val5 = AnalyticsFormat.ePlatform.aos.ToString();
        f.Send();
    }

    public void Battle(BattleData.BattleType battleType, int battleResult, int worldId, int stageId)
    {
        if (!initialize) return;
        var world = TableManager.Get<DesignWorld>()?.GetData(worldId);
        // An unknown world sends nothing, as its event kind and name could not be filled in.
        if (world == null) return;
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.battle, 1);
        if (f == null) return;
        f.val1 = Num((int)world.GetWorldEvent());
        f.val2 = TableManager.GetKorean(world._name);
        f.val3 = Num(worldId);
        f.val4 = Num(stageId);
        f.val5 = Num(battleResult);
        f.Send();
    }

    public void Gacha(long gachaIdx, bool isFreeGacha)
    {
        if (!initialize) return;
        var offer = GachaManager.Instance.GetGachaGroup((int)gachaIdx);
        if (offer == null) return;
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.gacha, 1);
        if (f == null) return;
        f.val1 = Num(gachaIdx);
        // The first name entry is expected to hold a text id. If the list is empty or the entry is
        // not a whole number, val2 stays at the default "0" and the event still goes out.
        if (offer._name.Count > 0 && int.TryParse(offer._name[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var nameId))
            f.val2 = TableManager.GetKorean(nameId);
        f.val3 = Num(offer._saleType);
        f.val4 = Num(offer._price);
        f.val5 = isFreeGacha ? "1" : "0";
        f.Send();
    }

    public void MissionReward(int missionId) => OneValue(AnalyticsFormat.eType.missionReward, missionId);

    public void AchievementReward(int achievementId) => OneValue(AnalyticsFormat.eType.AchievementReward, achievementId);

    /// <summary>
    /// Shared by the mission and achievement rewards: only val1 is filled, and val2 to val5 are
    /// sent as "0".
    /// </summary>
    private void OneValue(AnalyticsFormat.eType type, int id)
    {
        if (!initialize) return;
        var f = AnalyticsFormat.GetFormat(type, 1);
        if (f == null) return;
        f.val1 = Num(id);
        f.Send();
    }

    public void EventListReward(EventList.eventType eventType, long eventIdx, long subIdx)
    {
        if (!initialize) return;
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.eventListReward, 1);
        if (f == null) return;
        f.val1 = eventType.ToString();
        f.val2 = Num(eventIdx);
        f.val3 = Num(subIdx);
        var running = Global.Instance._eventManager.GetEvent((int)eventIdx);
        // The event may no longer be known to the manager; its name is then sent empty, which
        // differs from the "0" of a value that was never set.
        f.val4 = running == null ? "" : TableManager.GetKorean(running._tabName);
        f.Send();
    }

    /// <summary>The daily snapshot; when it goes out, its two item snapshots follow (each past the skip list on its own).</summary>
    public void Schedule()
    {
        if (!initialize) return;
        var f = AnalyticsFormat.GetFormat(AnalyticsFormat.eType.schedule, 1);
        // A refused daily record also stops the two item snapshots, as they are called only after
        // it is sent.
        if (f == null) return;
        f.val1 = ScheduleCount(DesignItem._moneyId);
        f.val2 = ScheduleCount(DesignItem._cashId);
        f.val3 = ScheduleCount(DesignItem._eventCashId);
        f.val4 = ScheduleCount(DesignItem._redStoneId);
        var world = Option.GetOption(Option.OptionType.LastPlayNormalWorld, 1);
        // Without a cleared stage in that world, stage 1 is assumed.
        var cleared = StageManager.Instance.GetMaxClearStage(world)?._stage ?? 1;
        // World and stage share one number: world 3 with stage 12 gives 3012, and world 1 with no
        // cleared stage gives 1001. They can be told apart again only while stages stay below
        // 1000. The long factor keeps the product from overflowing an int.
        f.val5 = Num(world * 1000L + cleared);
        f.Send();
        Schedule1();
        Schedule2();
    }

    public void Schedule1() => Snapshot(AnalyticsFormat.eType.schedule_1, 121);

    public void Schedule2() => Snapshot(AnalyticsFormat.eType.schedule_2, 131);

    /// <summary>
    /// Reports five consecutive item ids starting at firstItem, so 121 covers 121 to 125 and 131
    /// covers 131 to 135. It checks the flag itself because Schedule1 and Schedule2 can also be
    /// called directly.
    /// </summary>
    private void Snapshot(AnalyticsFormat.eType type, int firstItem)
    {
        if (!initialize) return;
        var f = AnalyticsFormat.GetFormat(type, 1);
        if (f == null) return;
        f.val1 = ScheduleCount(firstItem);
        f.val2 = ScheduleCount(firstItem + 1);
        f.val3 = ScheduleCount(firstItem + 2);
        f.val4 = ScheduleCount(firstItem + 3);
        f.val5 = ScheduleCount(firstItem + 4);
        f.Send();
    }
}
