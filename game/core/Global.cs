/// <summary>
/// The root of the player's local state. This holds only what the sign-in needs (the account
/// record and the login ids); the game-state root completes it.
/// </summary>
public partial class Global
{
    private static Global? _instance;

    public static Global Instance => _instance ??= new Global();

    public CUser _User = new();
    public InstantShopInventory _instantShopInventory = new();

    /// <summary>Time-limited offers waiting to be shown, in the order they came.</summary>
    public readonly List<InstantShop> _shopNowOnlyList = new();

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
