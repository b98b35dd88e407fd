namespace Game.Rules.State;

/// <summary>
/// The root of the player's local state: the account record, the inventories, the pending battle
/// and the per-player managers, reset at every login; it joins the account-wide bonus rows of
/// every growth system into one list.
/// </summary>
public partial class Global
{
    private static Global? _instance;

    public static Global Instance => _instance ??= new Global();

    public CUser _User = new();
    public GameData _gameData = new();
    public Inventory _inventory = new();
    public SkinManager _skinManager = new();
    public BattleInfo _battleInfo = new();
    public readonly Dictionary<int, UpgradeData> _upgrades = new();
    public InstantShopInventory _instantShopInventory = new();
    internal List<int>? _upgradeNews;
    public EventManager _eventManager = new();
    private readonly List<ContentsFunctionData> _upgradesContentsFunction = new();
    private readonly List<ContentsFunctionData> _characterEnchantContentsFunction = new();
    public readonly List<InstantShop> _shopNowOnlyList = new();
    public CharacterMagicManager _characterMagicManager = new();
    public TowerManager _towerManager = new();
    public string _systemLocale = "";
    internal int _interstitialCount;
    public readonly List<AdsRewardTimeData> _adsRewardTimeDataList = new();
    public int _requestStoreReviewStageIdx;
    public SpecialMissionManager? _specialMissionManager = new();

    public SpecialMissionGroupData? GetSpecialMissionGroup(int id) => _specialMissionManager?.GetSpecialMissionGroup(id);

    /// <summary>The account key sent at login: a guest id or a linked account's key; empty when none.</summary>
    public static string LoginID
    {
        get => Option.GetOption(Option.OptionType.LoginID, "");
        set => Option.SetOption(Option.OptionType.LoginID, value);
    }

    public static string GoogleID
    {
        get => Option.GetOption(Option.OptionType.GoogleID, "");
        set => Option.SetOption(Option.OptionType.GoogleID, value);
    }

    public static string AppleID
    {
        get => Option.GetOption(Option.OptionType.AppleID, "");
        set => Option.SetOption(Option.OptionType.AppleID, value);
    }

    /// <summary>Forgets the player (a new run in tests).</summary>
    internal static void Reset() => _instance = null;
}
