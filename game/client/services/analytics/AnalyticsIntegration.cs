using Engine.Core;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The analytics front. This stand-in writes what it is asked to the platform log; the platform
/// services complete it.
/// </summary>
public sealed class AnalyticsIntegration
{
    public static AnalyticsIntegration Instance { get; } = new();

    public bool Initialized { get; private set; }

    /// <summary>Starts the analytics services once per run.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        EngineLog.Info("analytics initialised");
    }

    /// <summary>A step of the way into the game ("open", "patch", "intro", "policy"), counted from the install date.</summary>
    public void LogComplete(string name) =>
        EngineLog.Info($"analytics i_{name}_complete (installed {Option.GetOption(Option.OptionType.FirstOpenDateTime, "")})");

    public void LogLanguageOS(string locale) => EngineLog.Info($"analytics language_os {locale}");

    public void LogLanguage(string language) => EngineLog.Info($"analytics language {language}");

    public void LogScreen(string sceneName) => EngineLog.Info($"analytics screen {sceneName}");

    public void LogTimeOut(string requestType, int tryCount) =>
        EngineLog.Info($"analytics timeout_retry {requestType} {tryCount}");

    public void LogUserId(string userId) => EngineLog.Info("analytics user id set");

    public void CreateAccount() => EngineLog.Info("analytics create_account");

    /// <summary>A battle of a kind ended with a result, in a world and stage.</summary>
    public void Battle(BattleData.BattleType type, int result, int worldId, int stage) =>
        EngineLog.Info($"analytics battle {type} {result} {worldId} {stage}");

    /// <summary>The stage event: won or lost, with the stage's design id, world, number and joined key as texts.</summary>
    public void LogBattleStage(bool win, string stageId, string worldId, string stage, string key) =>
        EngineLog.Info($"analytics battle_stage {(win ? "win" : "lose")} {stageId} {worldId} {stage} {key}");

    /// <summary>A stage battle started from a popup: the stage's design id, world, number and joined key as texts.</summary>
    public void LogBattleStagePlay(string stageId, string worldId, string stage, string key) =>
        EngineLog.Info($"analytics battle_stage_play {stageId} {worldId} {stage} {key}");

    /// <summary>A shop purchase, logged by the product's kind (store product, advert or currency).</summary>
    public void BuyShop(int shopId, int count)
    {
        var kind = TableManager.Get<DesignShop>()?.GetData(shopId)?.GetBuyType().ToString() ?? "unknown";
        EngineLog.Info($"analytics buy_shop {shopId} x{count} ({kind})");
    }

    public void Gacha(int gachaIdx, bool isFree) => EngineLog.Info($"analytics gacha {gachaIdx}{(isFree ? " free" : "")}");

    /// <summary>A store transaction the server delivered. The receipt, signature and transaction id go to the service only, never to the log.</summary>
    public void LogTransaction(string productId, decimal price, string currency, string? receipt, string? signature, string? transactionId) =>
        EngineLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"analytics transaction {productId} {price} {currency}"));

    public void Login() => EngineLog.Info("analytics login");

    /// <summary>The first login of a day: the daily summary.</summary>
    public void Schedule() => EngineLog.Info("analytics schedule");

    public void LogAdsInterstitial(string place) => EngineLog.Info($"analytics ads_interstitial {place}");

    public void LogAdsReward(string placement) => EngineLog.Info($"analytics ads_reward {placement}");

    /// <summary>A rewarded advert started or ended at a placement, with its state ("Start", "Skip", "Completed").</summary>
    public void LogAdsRewardShow(string placement, string state) => EngineLog.Info($"analytics ads_reward_show {placement} {state}");

    /// <summary>An interstitial started or ended, with its state.</summary>
    public void LogAdsInterstitialShow(string placement, string state) => EngineLog.Info($"analytics ads_interstitial_show {placement} {state}");

    /// <summary>A retention event of the marketing services.</summary>
    public void LogRetention(string name) => EngineLog.Info($"analytics retention {name}");

    public void LogAdsImpression(string placement) => EngineLog.Info($"analytics ads_impression {placement}");

    public void EventListReward(EventList.eventType type, int eventIdx, int subId) =>
        EngineLog.Info($"analytics event_reward {(int)type} {eventIdx} {subId}");

    public void MissionReward(int missionListId) => EngineLog.Info($"analytics mission_reward {missionListId}");

    public void AchievementReward(int achievementId) => EngineLog.Info($"analytics achievement_reward {achievementId}");
}
