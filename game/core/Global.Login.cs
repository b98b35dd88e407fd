/// <summary>The sign-in part of the game-state root.</summary>
public partial class Global
{
    public const int NoLoginIdTextId = 53752;

    /// <summary>
    /// Resets the game-state root for a new login: a new account record, empty inventories, no
    /// pending battle, an empty mailbox and empty tower, skin, magic, mission and relic models.
    /// Client saves, events, offers, the two cached bonus lists and the advert timers stay until
    /// the login batch replaces them.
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
        RelicManager.Instance.Init();
        _systemLocale = SystemLanguageHelper.GetSystemLanguage();
    }

    /// <summary>Stores a new guest id as login id when none is stored.</summary>
    public static void MakeGuestID()
    {
        if (string.IsNullOrEmpty(LoginID)) LoginID = Guid.NewGuid().ToString();
    }

    /// <summary>Signs in with the stored login id; without one a box leads back to the title.</summary>
    public static void LoginToServer()
    {
        if (!string.IsNullOrEmpty(LoginID))
        {
            WebConnector.Instance.Login();
            return;
        }
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NoLoginIdTextId, callBackTitle);
        box.GetOrAdd<MsgBoxIgnoreBackButton>();
    }

    /// <summary>Stops every connector and goes back to the title.</summary>
    public static void callBackTitle(Engine.Core.SceneObject box, Engine.Core.SceneObject button)
    {
        WebConnector.Stop();
        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }
}
