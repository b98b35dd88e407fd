/*
 * Takes the player from the downloaded configuration through version check, content patch, table
 * load, maintenance and terms to the sign-in. InitScene builds the layout and EnterScene requests
 * the environment file; from then on a step names its successor, either as a loader's callback or
 * in an Invoke. The order matters, because later steps read what earlier ones put into Config,
 * PatchManager and TableManager. A step that cannot go on shows a box or popup and schedules
 * nothing, so the chain stands still there. _isPossibleLogin turns true in the last step and
 * unlocks the developer buttons that Message handles.
 */
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The second scene: one chain of steps from the configuration files to the sign-in, each started
/// by the previous one's callback or a short delayed call, with the state label showing how far it
/// came. Every failure box leads back to the title; a forced update and a maintenance window let
/// the player go no further.
/// </summary>
public class LoginScene : SceneBase
{
    public const string SceneName = "Login";

    /// <summary>
    /// Ids for TableManager.CommonString. Those shown ahead of DataLoad are looked up before this
    /// chain has called LoadData, so they must be available without it. The patch question, the two
    /// sizes, the minutes and the maintenance text are templates filled by FormatText.
    /// </summary>
    public const int TextEntering = 100002;
    public const int TextConnectSettings = 100003;
    public const int TextVersionCheck = 100004;
    public const int TextTablesLoaded = 100025;
    public const int TextConfigFailed = 100022;
    public const int TextForcedUpdate = 100020;
    public const int TextContentFailed = 100019;
    public const int TextPatchQuestion = 100013;
    public const int TextSizeKB = 100014;
    public const int TextSizeMB = 100015;
    public const int TextPatchNotice = 100016;
    public const int TextMinuteOrLess = 100017;
    public const int TextMinutes = 100018;
    public const int TextMaintenance = 100024;
    public const int TextPatchWaiting = 100030;
    public const int TextPatchDownloading = 100031;

    /// <summary>The confirming button of a two-button box.</summary>
    public const string ButtonYes = "Yes";

    /// <summary>
    /// Fixes how MaintenanceEnd reads dates: month first, so 3/4 is the fourth of March whatever
    /// language the device uses.
    /// </summary>
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public SceneObject? _login;
    public SceneObject? _loginBtn;
    public SceneObject? _createBtn;
    public UILabel? _guestId;
    public UILabel? _loginState;
    /// <summary>
    /// Read once in InitScene. It decides which layout children show, whether StartLogin signs in
    /// by itself and whether Message reacts at all.
    /// </summary>
    public bool _isDebug;
    /// <summary>
    /// False until StartLogin runs, so a developer button pressed earlier cannot sign in ahead of
    /// the version, patch and maintenance checks.
    /// </summary>
    public bool _isPossibleLogin;

    /// <summary>
    /// Child names in the login layout, shown for developers and hidden for everyone else; a name
    /// the layout lacks is skipped.
    /// </summary>
    private static readonly string[] DeveloperChildren =
        ["Login", "Create", "ServerSelect", "InputGuest", "InputGuestLocal", "LocalSaveReset", "GuestID", "TimeServer"];

    public static string GetPatchBaseDownLoadURL() => Config.GetEnvironmentConfig("PATCH_BASE_URL");

    /// <summary>
    /// The platform only picks the key; the path itself comes from the environment file, so this is
    /// usable after EndEnvironment has stored it. Whatever is neither Windows nor MacOS gets the
    /// Android path.
    /// </summary>
    public static string GetTargetPlatformDownLoadURL() => Config.GetEnvironmentConfig(DeviceInfo.Platform switch
    {
        PlatformKind.Windows => "PATH_WIN",
        PlatformKind.MacOS => "PATH_MAC",
        _ => "PATH_ANDROID",
    });

    public override void InitScene()
    {
        InitSceneStart();
        _isDebug = DeveloperSettings.IsDeveloper;
        var root = _root;
        _login = Templates.Instantiate("Common/", "Prefab_LoginScene", root, "LoginScene");
        _loginBtn = _login.Find("Login");
        _createBtn = _login.Find("Create");
        foreach (var name in DeveloperChildren) _login.Find(name)?.SetActive(_isDebug);
        var bg = _login.Find("BG")?.Get<UITexture>();
        if (bg != null)
        {
            // The background also fills the bars of a screen wider or taller than the design.
            bg.Width = UIRoot.DesignWidth;
            bg.Height = UIRoot.DesignHeight;
            var letterBox = SceneDirector.GetLetterBox();
            // An active size of 0, also used when there is no letter box, keeps the design size.
            // Otherwise one side alone is replaced: the width for a horizontal letter box, the
            // height for any other.
            var active = letterBox?.GetLetterBoxActiveSize() ?? 0;
            if (letterBox != null && active > 0)
            {
                if (letterBox._isHorizontal) bg.Width = active;
                else bg.Height = active;
            }
        }
        InitSceneEnd();
    }

    /// <summary>
    /// Needs the layout from InitScene; without it the method returns before the environment file
    /// is requested and the chain never starts.
    /// </summary>
    public override void EnterScene()
    {
        EnterSceneStart();
        SoundManager.Instance.PlayBGM(Sound.BGM___Title_BGM);
        if (_login == null) return;
        SceneDirector.BuildButtonMessage(_login, Message);
        // The binding above took the picker's own buttons too: it binds them again.
        if (_login.Find("ServerSelect") is { ActiveInHierarchy: true } picker) picker.Get<ServerSelect>()?.SetUp();
        // Looked up before the first ChangeStateLabel, which silently does nothing while this
        // label is null.
        _loginState = _login.Find("State/Label")?.Get<UILabel>();
        _guestId = _login.Find("GuestID")?.Get<UILabel>();
        ChangeStateLabel(TextEntering);
        _guestId?.SetPlainText(Global.LoginID);
        ConfigLoader.Instance.GetDownLoadConfig(ConfigLoader.eType.Environment, EndEnvironment);
        EnterSceneEnd();
    }

    public override bool AndroidBackButton() => false;

    /// <summary>Sets the state label to a common text while the login scene is the current one.</summary>
    public static void ChangeStateLabel(int id)
    {
        // The scene is looked up on each call, so a text that arrives after the player has left
        // the login is dropped instead of written to a dead label.
        var scene = Current;
        if (scene?._loginState == null) return;
        scene._loginState.SetPlainText(TableManager.CommonString(id));
    }

    /// <summary>The login scene of the current world, if it is the one shown.</summary>
    public static LoginScene? Current
    {
        get
        {
            // The active name is compared first, so a login scene object that still exists while
            // another scene is active is not returned.
            if (!World.HasCurrent || World.Current.Scenes.ActiveName != SceneName) return null;
            foreach (var r in World.Current.Roots)
            {
                var s = r.Get<LoginScene>();
                if (s != null && s.IsAlive) return s;
            }
            return null;
        }
    }

    // ---- the configuration files ----------------------------------------------------------------

    public void EndEnvironment(bool ok, string text)
    {
        Log.Normal($"Finish Download Environment Result - {ok}");
        if (!ok) { ShowFailure(TextConfigFailed, FailedEnvironment); return; }
        // Must be stored before the chain goes on: the version, patch, maintenance and policy
        // steps take their settings from it.
        Config.InitEnvironmentConfig(text);
        ConfigLoader.Instance.GetDownLoadParticialConnectConfig(EndParticialConnectConfig);
    }

    /// <summary>
    /// Unlike the other three configuration steps this one has no failure box: a failed or empty
    /// download only skips the init, and the chain goes on.
    /// </summary>
    public void EndParticialConnectConfig(bool ok, string text)
    {
        Log.Normal($"Finish Download ParticialConnectConfig Result - {ok}");
        // The partial connect file is optional.
        if (ok && text.Length > 0) Config.InitParticialConnectConfig(text);
        ConfigLoader.Instance.GetAssetBundleCRCConfig(EndAssetBundleCRCConfig);
    }

    public void EndAssetBundleCRCConfig(bool ok, string text)
    {
        Log.Normal($"Finish Download AssetBundleCRC Result - {ok}");
        if (!ok) { ShowFailure(TextConfigFailed, FailedEnvironment); return; }
        Config.InitAssetCRCConfig(text);
        // Passes on the table that the line above has just read, so the two cannot be swapped;
        // CheckPatch puts the patch manager to work later.
        PatchManager.Instance.SetCRC(Config._dicAssetCRCConfig);
        ConfigLoader.Instance.GetDownLoadConfig(ConfigLoader.eType.Connect, EndConnectConfig);
    }

    public void EndConnectConfig(bool ok, string text)
    {
        Log.Normal($"Finish Download ConnectConfig Result - {ok}");
        if (!ok) { ShowFailure(TextConfigFailed, FailedEnvironment); return; }
        Config.InitConnectConfig(text);
        // Reads the connect configuration stored just above, and sets the ping address before the
        // ping checker is attached.
        SetConnectInfo();
        WebConnector.Instance.AttachPingChecker();
        Invoke(nameof(SuccessSocialSdkInit), 0.1f);
    }

    public void SetConnectInfo()
    {
        // Only the exact text "1" counts as true here; an empty value or "true" gives false.
        WebConnector.setConnectInfo(Config.GetConnectConfig("HTTPS") == "1",
            Config.GetConnectConfig("DEFAULT_IP"), Config.GetConnectConfig("DEFAULT_PORT"));
        WebConnector.setConnectPingInfo(Config.GetConnectConfig("PING_IP"), Config.GetConnectConfig("PING_PORT"));
        Log.Normal("Set Connect Info");
    }

    /// <summary>
    /// Calls no sign-in SDK in spite of its name: it shows the next state text for 0.1 s and passes
    /// control to the version check.
    /// </summary>
    public void SuccessSocialSdkInit()
    {
        ChangeStateLabel(TextConnectSettings);
        Invoke(nameof(CheckClientVersion), 0.1f);
    }

    // ---- version and content --------------------------------------------------------------------

    public void CheckClientVersion()
    {
        Log.Normal("Check Client Version");
        ChangeStateLabel(TextVersionCheck);
        Log.ApplyClientLogFlag(Config.GetEnvironmentConfig("CLIENT_LOG_FLAG"));
        var own = palmora.System.version.CLIENT_FORCED_VERSION;
        var text = Config.GetEnvironmentConfig("CLIENT_FORCED_VERSION");
        // Starting from the own version lets an empty setting pass. With own version 12, an empty
        // text or "12" goes on to CheckPatch, while "13" shows the forced update box.
        var forced = own;
        if (text.Length > 0 && !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out forced))
        {
            // A value that is no number is a broken file, not a reason to let every client in or out.
            Log.Error($"environment configuration: CLIENT_FORCED_VERSION '{text}' is not a number");
            ShowFailure(TextConfigFailed, FailedEnvironment);
            return;
        }
        if (own >= forced) Invoke(nameof(CheckPatch), 0.1f);
        else ShowFailure(TextForcedUpdate, MoveDownLoadPage);
    }

    public void MoveDownLoadPage(SceneObject box, SceneObject button)
    {
        // A desktop build has no store of its own: it opens the distribution page, by default the Android one.
        var page = NetDevice.IsAndroid() || DeveloperSettings.DistributionPage.Length == 0
            ? Config.GetEnvironmentConfig("DOWNLOAD_PAGE_ANDROID")
            : DeveloperSettings.DistributionPage;
        UrlOpener.Open(page);
        // The box stays: an old client goes no further.
    }

    public void CheckPatch()
    {
        Log.Normal("Check Patch");
        // The addresses are set before CheckPatchInfo starts the check. Local resources are used
        // only when the setting is exactly "1".
        DataContainer.Instance.InitAssetBundleURL(GetPatchBaseDownLoadURL(), GetTargetPlatformDownLoadURL(),
            Config.GetEnvironmentConfig("PATH_MANIFEST_ANDROID"), Config.GetEnvironmentConfig("LOCAL_RESOURCE_USE") == "1");
        PatchManager.Instance.CheckPatchInfo(callBackPatch);
    }

    /// <summary>
    /// May be called several times in one pass. GET_PATCH_CHECK asks the player, END moves on to
    /// loading, two states need no reaction, and any other value is treated as a failure, so a
    /// state added to the enum ends in the error box until it has a case here.
    /// </summary>
    public void callBackPatch(PatchManager.PATCH_STATE state)
    {
        Log.Normal($"callBackPatch() state : {state} 1");
        switch (state)
        {
            case PatchManager.PATCH_STATE.GET_PATCH_CHECK:
                // With nothing to download no question is asked, and the chain goes on only when
                // the END state arrives.
                if (!PatchManager.Instance.CheckExistPatch()) return;
                // The strip under the question says what waits, not the version check that is over.
                ChangeStateLabel(TextPatchWaiting);
                var question = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two,
                    PatchQuestion(PatchManager.Instance.GetDownLoadSize(), PatchManager.Instance.GetDownLoadTime()), GotoUpdatePatch);
                MsgBox.Instance.ChangeNotice(question, TextPatchNotice);
                break;
            case PatchManager.PATCH_STATE.END:
                Log.Normal("Finish Patch");
                AnalyticsIntegration.Instance.LogComplete("patch");
                Invoke(nameof(PreLoadAssetBundle), 0.1f);
                break;
            case PatchManager.PATCH_STATE.NONE:
            case PatchManager.PATCH_STATE.UPDATE_PATCH:
                break;
            default:
                Log.Normal($"Patch Error : {state}");
                ShowFailure(TextContentFailed, FailedPatch);
                break;
        }
    }

    /// <summary>The patch question: the size in whole MB from 1 MB up, else in whole KB; the time in whole minutes above 60 s.</summary>
    public static string PatchQuestion(long bytes, int seconds)
    {
        // Integer division drops the rest: 1048575 bytes show as 1023 KB, 1048576 as 1 MB, 3500000
        // as 3 MB, and anything below 1024 bytes as 0 KB.
        var size = bytes > 1048575
            ? TableManager.FormatText(TableManager.CommonString(TextSizeMB), bytes / 1048576)
            : TableManager.FormatText(TableManager.CommonString(TextSizeKB), bytes / 1024);
        // 60 seconds still give the "or less" text; 61 to 119 seconds give 1 minute and 120 give
        // 2.
        var time = seconds > 60
            ? TableManager.FormatText(TableManager.CommonString(TextMinutes), seconds / 60)
            : TableManager.CommonString(TextMinuteOrLess);
        return TableManager.FormatText(TableManager.CommonString(TextPatchQuestion), size, time);
    }

    /// <summary>
    /// Only the button named ButtonYes starts the download; any other one goes back to the title.
    /// The box closes in both cases, after the choice has been acted on.
    /// </summary>
    public void GotoUpdatePatch(SceneObject box, SceneObject button)
    {
        if (button.Name == ButtonYes)
        {
            ChangeStateLabel(TextPatchDownloading);
            PatchManager.Instance.UpdatePatch();
        }
        else SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }

    /// <summary>
    /// DataLoad gets no result passed in; it finds out what went wrong from FailedBundles.
    /// </summary>
    public void PreLoadAssetBundle() => DataContainer.Instance.PreLoadAssetBundleStart(DataLoad);

    public void DataLoad()
    {
        Log.Normal("DataLoad");
        var failed = DataContainer.Instance.FailedBundles;
        if (failed.Count > 0)
        {
            // Cached versions of the failed bundles are deleted before the player returns to the
            // title, so the next attempt does not pick them up again. The list is emptied after
            // the loop, because changing a list while foreach walks it throws.
            foreach (var bundle in failed) DataContainer.Instance.DeleteCachedVersions(bundle);
            failed.Clear();
            ShowFailure(TextContentFailed, FailedPatch);
            return;
        }
        try
        {
            // Only a TableDataException turns into the failure box. Any other exception leaves the
            // method before CheckMainternance is scheduled.
            TableManager.Instance.LoadData();
        }
        catch (TableDataException e)
        {
            // A broken design table stops the way in and says where it broke.
            Log.Error($"design tables: {e.Message}");
            ShowFailure(TextContentFailed, FailedPatch);
            return;
        }
        // Set only after the tables have loaded, so a failed load leaves the previous value in
        // place.
        palmora.System.version.XML_CRC = PatchManager.Instance.GetAssetBundleCRC("xmlconvert");
        ChangeStateLabel(TextTablesLoaded);
        Invoke(nameof(CheckMainternance), 0.1f);
    }

    // ---- maintenance, policy, sign-in -----------------------------------------------------------

    public void CheckMainternance()
    {
        // A non-null end means the window is open. The popup is then shown and CheckPolicyAgree is
        // not scheduled, which holds developers back as well as players. The times are checked
        // once per pass through the chain.
        if (MaintenanceEnd(Config.GetEnvironmentConfig("MAINTERNANCE_START_TIME"), Config.GetEnvironmentConfig("MAINTERNANCE_END_TIME"),
                Util.GetCurrentTime()) is { } end)
        {
            var local = TimeZoneInfo.ConvertTimeFromUtc(Time.UtcNow, TimeZoneInfo.Local);
            var offset = DeviceLocale.GetSystemLanguage() == SystemLanguage.Korean ? 0 : (Util.GetCurrentTime() - local).TotalMinutes;
            var shown = TableManager.Get<DesignStandardTime>()?.GetStandardTime(Option.GetLanguage(), end.AddMinutes(offset), true);
            // A missing table or an empty result falls back to a fixed pattern that does not
            // depend on the device culture.
            if (string.IsNullOrEmpty(shown)) shown = end.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            var text = TableManager.FormatText(TableManager.CommonString(TextMaintenance), shown);
            PopupManager.Instance.Show<PopupMaintenance>(PopupManager.PopupAnimation.Open, true)?.InitPopup(text, "");
            return;
        }
        Invoke(nameof(CheckPolicyAgree), 0.1f);
    }

    /// <summary>The end of the maintenance window when both times are set and now lies inside it; an unreadable time is no window.</summary>
    public static DateTime? MaintenanceEnd(string start, string end, DateTime now)
    {
        if (start.Length == 0 || end.Length == 0) return null;
        if (!DateTime.TryParse(start, EnUs, DateTimeStyles.None, out var s) || !DateTime.TryParse(end, EnUs, DateTimeStyles.None, out var e))
        {
            Log.Error($"environment configuration: the maintenance window '{start}' - '{end}' does not read as dates");
            return null;
        }
        // Both borders belong to the window: for 10:00 to 12:00, a now of 12:00 returns 12:00 and
        // 12:01 returns null. A start later than the end never matches. Times written without a
        // zone are compared as they stand, so now must come from the clock they were written for.
        return s <= now && now <= e ? e : null;
    }

    /// <summary>
    /// Consent already given leads straight to StartLogin. Otherwise nothing here schedules it, so
    /// going on depends on the popup, which receives the version to be agreed to.
    /// </summary>
    public void CheckPolicyAgree()
    {
        var version = PolicyVersion(Config.GetEnvironmentConfig("SERVICE_POLICY_VERSION"));
        if (PolicyAgreed(Option.GetOption(Option.OptionType.ServicesPolicy, ""), version))
        {
            Invoke(nameof(StartLogin), 0.1f);
            return;
        }
        PopupManager.Instance.Show<PopupPolicy>(PopupManager.PopupAnimation.Open, true)?.InitPopup(version);
    }

    /// <summary>The configured terms version: empty means 1; a value that is no 16-bit number is logged and read as 1.</summary>
    public static short PolicyVersion(string text)
    {
        // "3" gives 3, while "40000" exceeds the 16-bit limit of 32767 and gives 1. An unreadable
        // setting therefore asks only players who have not yet agreed to version 1.
        if (text.Length == 0) return 1;
        if (short.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"environment configuration: SERVICE_POLICY_VERSION '{text}' is not a 16-bit number");
        return 1;
    }

    /// <summary>Whether the stored consent covers the version; an empty or unreadable one never does.</summary>
    public static bool PolicyAgreed(string stored, short version) =>
        stored.Length > 0 && short.TryParse(stored, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var agreed) && agreed >= version;

    public void StartLogin()
    {
        Log.Normal("Start Login");
        // Runs before the label is set, because the id written there in EnterScene may have
        // changed.
        Global.MakeGuestID();
        _guestId?.SetPlainText(Global.LoginID);
        _isPossibleLogin = true;
        // Developers start the sign-in with their button.
        if (!_isDebug) Global.LoginToServer();
    }

    // ---- boxes and developer buttons ------------------------------------------------------------

    private static void ShowFailure(int textId, MsgBox.PopupMessage callback)
    {
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, TableManager.CommonString(textId), callback);
        // GetOrAdd keeps a box that already carries this component from getting a second one.
        box.GetOrAdd<MsgBoxIgnoreBackButton>();
    }

    public void FailedEnvironment(SceneObject box, SceneObject button) => BackToTitle(box);

    public void FailedPatch(SceneObject box, SceneObject button) => BackToTitle(box);

    /// <summary>
    /// The title is the way to retry: entering the login again requests the environment file anew
    /// and repeats the whole chain.
    /// </summary>
    private static void BackToTitle(SceneObject box)
    {
        SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }

    public void Message(SceneObject button)
    {
        // HasInstance is asked first, so Instance is not touched when there is no table manager.
        // Until the tables are loaded and StartLogin has run, a press is ignored without a
        // message.
        if (!TableManager.HasInstance || !TableManager.Instance.isLoaded || !_isDebug || !_isPossibleLogin) return;
        switch (button.Name)
        {
            case "Login":
                Global.LoginToServer();
                break;
            case "Create":
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Reset Account?", callCreate);
                break;
            case "MyPC":
                // Replaces the address SetConnectInfo took from the connect file, so it has to
                // come before LoginToServer.
                WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", DeveloperSettings.MyPCPort.ToString(CultureInfo.InvariantCulture));
                Global.LoginToServer();
                break;
            case "TimeServer":
                if (DeveloperSettings.TimeServerAddress.Length == 0) { Log.Warning("no development time server is set"); break; }
                WebConnector.setConnectInfo(false, DeveloperSettings.TimeServerAddress, DeveloperSettings.TimeServerPort.ToString(CultureInfo.InvariantCulture));
                Global.LoginToServer();
                break;
            case "LocalSaveReset":
                Option.DeleteAll();
                break;
            case "InputGuest":
                PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.Open, true)
                    ?.InitPopup(PopupDevelopTestInput.InputType.GuestLogin);
                break;
            case "InputGuestLocal":
                PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.Open, true)
                    ?.InitPopup(PopupDevelopTestInput.InputType.GuestLoginLocal);
                break;
        }
    }

    public void callCreate(SceneObject box, SceneObject button)
    {
        if (button.Name == ButtonYes)
        {
            // Emptied before the title loads, so the next StartLogin reaches MakeGuestID without
            // the old id. Any button other than Yes only closes the box.
            Global.LoginID = "";
            WebConnector.Stop();
            SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        }
        MsgBox.Instance.Close(box);
    }
}
