namespace Game.Rules.State;

/// <summary>
/// What the player-state rules ask of the client that shows them: server calls to send, the
/// level-up celebration, the team-level display, the device settings of a new login, top
/// messages, the shop popups on screen, the mission progress uploads, the new markers and the
/// advert on screen. The client
/// installs its own; without one (the server, rule tests) every request is quietly dropped.
/// </summary>
public interface IStateClient
{
    /// <summary>Asks the server for the newest mailbox indexes (after a team level-up or a reward).</summary>
    void SendLastStorage();

    /// <summary>Sends client saves to the server; they are already stored locally.</summary>
    void SendClientSave(List<ClientSave> saves);

    /// <summary>True while the main scene is the current scene.</summary>
    bool IsMainScene { get; }

    /// <summary>Opens the team level-up popup for an experience.</summary>
    void OpenLevelUp(long exp);

    /// <summary>Refreshes the current scene's team-level and name display.</summary>
    void UpdateTeamLevel();

    /// <summary>Frame rate and other device settings that a new login sets again.</summary>
    void ResetDevice();

    /// <summary>Stops every connector, closes the box and goes back to the title.</summary>
    void BackToTitle(Engine.Core.SceneObject box);

    /// <summary>Shows a game text briefly at the top of the screen.</summary>
    void ShowTopMessage(int textId);

    /// <summary>The time-limited offer popup is open and neither shop popup is.</summary>
    bool IsNowOnlyShopOpen { get; }

    /// <summary>Stores the parties on the server and makes <paramref name="curSlot"/> the current one.</summary>
    void SendSetParty(int curSlot, List<Party> parties);

    /// <summary>Whether the hero is in the party the open party setting popup edits; null while that popup is not open.</summary>
    bool? IsInEditedParty(long idx);

    /// <summary>The current scene's interface root "Root"; null while no scene is current.</summary>
    Engine.Core.SceneObject? SceneRoot { get; }

    /// <summary>Where the current scene's menu buttons hang.</summary>
    StateClientMenus Menus { get; }

    /// <summary>Uploads mission entry progress (on the connector kept for it).</summary>
    void SendMissionProgress(MissionProgressReq req) { }

    /// <summary>Uploads achievement progress (on the connector kept for it).</summary>
    void SendAchievementProgress(AchievementProgressReq req) { }

    /// <summary>When the player entered the main scene; null while another scene is current.</summary>
    DateTime? MainSceneEnterTime => null;

    /// <summary>Asks the main scene, the main menu and the open popups to refresh their new markers.</summary>
    void UpdateNew() { }

    /// <summary>Asks the main menu to refresh its buttons and new markers.</summary>
    void UpdateMenu() { }

    /// <summary>True while an advert is being shown.</summary>
    bool IsAdShowing => false;
}

/// <summary>
/// The objects the unlockable menu buttons hang under: the main menu, the top bar's menu list and
/// the top bar itself; null where the current scene has none.
/// </summary>
public readonly record struct StateClientMenus(Engine.Core.SceneObject? MainMenu, Engine.Core.SceneObject? TopMenuList, Engine.Core.SceneObject? TopUI);

/// <summary>The client that the player-state rules talk to.</summary>
public static class StateClient
{
    private sealed class Nobody : IStateClient
    {
        public void SendLastStorage() { }
        public void SendClientSave(List<ClientSave> saves) { }
        public bool IsMainScene => false;
        public void OpenLevelUp(long exp) { }
        public void UpdateTeamLevel() { }
        public void ResetDevice() { }
        public void BackToTitle(Engine.Core.SceneObject box) { }
        public void ShowTopMessage(int textId) { }
        public bool IsNowOnlyShopOpen => false;
        public void SendSetParty(int curSlot, List<Party> parties) { }
        public bool? IsInEditedParty(long idx) => null;
        public Engine.Core.SceneObject? SceneRoot => null;
        public StateClientMenus Menus => default;
    }

    public static readonly IStateClient None = new Nobody();

    public static IStateClient Current { get; set; } = None;
}
