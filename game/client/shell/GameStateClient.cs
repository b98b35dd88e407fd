namespace Game.Client.Shell;

/// <summary>
/// The client's side of the player-state rules: their server calls go out on the normal connector
/// (mission and achievement progress on their own two), the level-up popup opens over the main
/// scene, and the current scene's top bar refreshes. The main scene's entry time and the refreshes
/// of new markers and of the main menu wait for the main scene and its menu: until then the rules
/// read "not in the main scene" and nothing refreshes.
/// </summary>
public sealed class GameStateClient : IStateClient
{
    public static readonly GameStateClient Instance = new();

    /// <summary>Makes the player-state rules talk to this client.</summary>
    public static void Install() => StateClient.Current = Instance;

    public void SendLastStorage() => WWWGetLastStorage.AddReq();

    public void SendClientSave(List<ClientSave> saves)
    {
        var call = WebConnector.Instance.Add<WWWClientSave>();
        call.GetReq<ClientSaveReq>()._clientSaves = new List<ClientSave>(saves);
        call.Req();
    }

    public void SendMissionProgress(MissionProgressReq req) =>
        MissionProgressUploader.Send<WWWMissionProgress, MissionProgressReq>(WebConnector.eType.mission, req);

    public void SendAchievementProgress(AchievementProgressReq req) =>
        MissionProgressUploader.Send<WWWAchievementProgress, AchievementProgressReq>(WebConnector.eType.achievement, req);

    public bool IsMainScene => SceneDirector.GetCurScene() is MainScene;

    public void OpenLevelUp(long exp) =>
        PopupManager.Instance.Show<PopupLevelUp>(PopupManager.PopupAnimation.Open, true)?.InitPopup(exp);

    public void UpdateTeamLevel() => SceneDirector.GetCurScene()?.UpdateTeamLevel();

    /// <summary>
    /// A new login starts the engine's random stream afresh from the tick count and sets the frame
    /// rate, the screen sleep (the system's when the option asks for it, else never) and
    /// multi-touch again; the last two are kept values on the desktop.
    /// </summary>
    public void ResetDevice()
    {
        Engine.Core.EngineRandom.InitState(Environment.TickCount);
        SceneDirector.ApplyFrameRate();
        Screen.SleepTimeout = Option.GetOption(Option.OptionType.ScreenSleep, 0) == 1 ? Screen.SystemSetting : Screen.NeverSleep;
        Screen.MultiTouchEnabled = true;
    }

    public void BackToTitle(SceneObject box)
    {
        WebConnector.Stop();
        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }

    public void ShowTopMessage(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);

    public bool IsNowOnlyShopOpen
    {
        get
        {
            var popups = PopupManager.Instance;
            return popups.IsOpenPopup<PopupShopNowOnly>() && !popups.IsOpenPopup<PopupShop>() && !popups.IsOpenPopup<PopupShopPopup>();
        }
    }

    public void SendSetParty(int curSlot, List<Party> parties) => WWWSetParty.AddReq(curSlot, parties);

    /// <summary>Whether the hero is in the party the open party editor holds; null while it is not open.</summary>
    public bool? IsInEditedParty(long idx) => PopupManager.Instance.GetPopupScript<PopupPartySetting>()?.IsPartyList(idx);

    public SceneObject? SceneRoot => SceneDirector.GetCurScene()?._root is { IsDestroying: false } root ? root : null;

    /// <summary>The main menu of the current scene and its top bar with the bar's menu list.</summary>
    public StateClientMenus Menus
    {
        get
        {
            var top = SceneDirector.GetCurScene()?._attachTopUI;
            return new StateClientMenus(GlobalMenu.Existing?.Owner, top?._menuList, top?._topUI);
        }
    }

    public DateTime? MainSceneEnterTime => SceneDirector.GetCurScene() is MainScene main ? main._enterTime : null;

    public void UpdateNew() => MainScene.InvokeUpdateNew();

    public void UpdateMenu() => GlobalMenu.Existing?.UpdateUI();

    public bool IsAdShowing => World.HasCurrent && AdsIntegration.Instance._isAds;
}
