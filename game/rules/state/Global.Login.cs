namespace Game.Rules.State;

/// <summary>The sign-in part of the game-state root.</summary>
public partial class Global
{
    /// <summary>
    /// Resets the game-state root for a new login: a new account record, empty inventories, no
    /// pending battle, an empty mailbox, a level-0 tower and empty skin, magic and mission models;
    /// the relics read again which of them were shown as makeable; mission progress still waiting
    /// to go up is held until the sign-in says whose it is. Client saves, events, offers,
    /// parties, stage progress, the altar and relic records, the cached bonus lists and the advert
    /// timers stay until the login batch replaces them.
    /// </summary>
    public void Init()
    {
        StateClient.Current.ResetDevice();
        _User = new CUser();
        _inventory.Init();
        _battleInfo.Init();
        _skinManager.Init();
        _towerManager.Init();
        _upgrades.Clear();
        _upgradeNews = null;
        _requestStoreReviewStageIdx = 0;
        StorageManager.Instance.ClearStorage();
        _specialMissionManager?.Clear();
        _shopNowOnlyList.Clear();
        _characterMagicManager.Clear();
        MissionListManager.Instance.Clear();
        MissionProgressManager.Instance.HoldForSignIn();
        RelicManager.Instance.Init();
        _systemLocale = SystemLanguageHelper.GetSystemLanguage();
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

    /// <summary>Stops every connector and goes back to the title (the callback of a box that ends the session).</summary>
    public static void callBackTitle(Engine.Core.SceneObject box, Engine.Core.SceneObject button) => StateClient.Current.BackToTitle(box);
}
