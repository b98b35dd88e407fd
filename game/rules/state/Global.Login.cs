namespace Game.Rules.State;

/// <summary>The sign-in part of the game-state root.</summary>
public partial class Global
{
    /// <summary>Resets the game-state root for a new login: a new account record and empty inventories.</summary>
    public void Init()
    {
        _User = new CUser();
        _instantShopInventory = new InstantShopInventory();
    }

    /// <summary>Stores a new guest id as login id when none is stored.</summary>
    public static void MakeGuestID()
    {
        if (string.IsNullOrEmpty(LoginID)) LoginID = Guid.NewGuid().ToString();
    }

    /// <summary>
    /// Signs in with the stored login id; without one a box leads back to the title. The client's
    /// sign-in does it (<see cref="SignIn"/>): the rules know neither connectors nor boxes.
    /// </summary>
    public static void LoginToServer()
    {
        var signIn = SignIn ?? throw new InvalidOperationException("no sign-in is set: the client sets Global.SignIn before its first scene");
        signIn(LoginID);
    }

    /// <summary>What signs the player in with a login id (empty when none is stored); set by the client.</summary>
    public static Action<string>? SignIn { get; set; }
}
