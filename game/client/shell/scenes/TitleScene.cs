using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The first scene, and the one every failure at start-up leads back to: it resets what a new
/// start needs, proves the network works by fetching the environment configuration once, starts
/// the platform services in their fixed order, resets the game state, settles the language, loads
/// the common texts and hands over to the login scene. The back key does nothing here.
/// </summary>
public sealed class TitleScene : SceneBase
{
    public const string SceneName = "Title";

    /// <summary>The network box; the language table is not loaded yet, so it is English text.</summary>
    public const string NetworkFailedText = "Please check your network status. \nTap OK button to try reconnect.";

    public bool _abnormalCheck;

    protected override bool HasLetterBox => false;

    public override bool AndroidBackButton() => false;

    public override void InitScene()
    {
        InitSceneStart();
        SceneDirector.Instance.InitSceneDirector();
        Trace("InitScene 1");
        var layout = Templates.Instantiate("Common/", "Prefab_TitleScene", _root, "TitleScene");
        layout.Find("Skip")?.SetActive(false);
        SceneDirector.BuildButtonMessage(_root, Message);
        Trace("InitScene 2");
        var today = Util.GetCurrentTime().ToString("yyyy-MM-dd", CultureInfo.GetCultureInfo("en-US"));
        Option.SetOption(Option.OptionType.FirstOpenDateTime, Option.GetOption(Option.OptionType.FirstOpenDateTime, today));
        Trace("InitScene 3");
        TableManager.ClearData();
        Trace("InitScene 4");
        DataContainer.Instance.ClearAssetBundleDataList();
        Trace("InitScene 5");
        AutoRequest.CleanUp(false);
        // The game's own server starts beside the window: the check waits until it listens (or failed).
        if (LocalServerKeeper.Starting) StartRoutine(CheckWhenServerStarted());
        else CheckNetwork();
        InitSceneEnd();
    }

    private System.Collections.IEnumerator CheckWhenServerStarted()
    {
        while (LocalServerKeeper.Starting) yield return null;
        CheckNetwork();
    }

    private void CheckNetwork()
    {
        // The game's own server may have ended since the last title (killed, crashed): it comes back here.
        LocalServerKeeper.EnsureRunning();
        Trace("InitScene 6");
        var v = palmora.System.version;
        var url = ConfigLoader.Instance.GetConfigURL(ConfigLoader.eType.Environment,
            v.CLIENT_MAJOR_VERSION, v.CLIENT_MIDDLE_VERSION, v.CLIENT_MINOR_VERSION);
        Trace("InitScene 7");
        if (url.Length == 0) World.MainThread.Post(() => WWWResult(null, false, ""));
        else WWWRequest.Check(url, WWWResult);
        Trace("InitScene 8");
    }

    public void WWWResult(WebFormat? format, bool success, string response)
    {
        Trace("WWWResult 1");
        if (!success)
        {
            if (!IsAlive) return;
            Trace("WWWResult 2");
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, NetworkFailedTextNow(), CheckFailed).GetOrAdd<MsgBoxIgnoreBackButton>();
            return;
        }
        if (!IsAlive || World.Current.Scenes.ActiveName != SceneName) return;
        Trace("WWWResult 3");
        if (_abnormalCheck) return;
        _abnormalCheck = true;
        Trace("WWWResult 4");
        Invoke(nameof(InvokeInitScene), 0.1f);
    }

    /// <summary>The network box's text, with the local server's reason when it did not start.</summary>
    public static string NetworkFailedTextNow() =>
        LocalServerKeeper.StartError is { } why ? NetworkFailedText + "\n\n" + UIMarkup.Escape(why) : NetworkFailedText;

    public void CheckFailed(SceneObject box, SceneObject button)
    {
        SceneDirector.ChangeScene(SceneName, SceneDirector.LoadingType.FadeEffect);
        MsgBox.Instance.Close(box);
    }

    public void InvokeInitScene()
    {
        Trace("InvokeInitScene 1");
        CloudServiceManager.Instance.Init();
        Trace("InvokeInitScene 2");
        CrashReportIntegration.Instance.Initialize();
        Trace("InvokeInitScene 3");
        AnalyticsIntegration.Instance.Initialize();
        Trace("InvokeInitScene 4");
        AdsIntegration.Instance.Init();
        Trace("InvokeInitScene 5");
        PushHandler.Instance.Initialize();
        Trace("InvokeInitScene 6");
        SoundManager.Instance.LoadSound();
        Trace("InvokeInitScene 7");
        ShopManager.Instance.Init();
        GachaManager.Instance.Init();
        Trace("InvokeInitScene 8");
        Global.Instance.Init();
        Trace("InvokeInitScene 9");
        if (!InitLanguage()) return;
        Trace("InvokeInitScene 10");
        PushHandlerDelegate();
        AnalyticsIntegration.Instance.LogComplete("open");
        Trace("InvokeInitScene 11");
    }

    /// <summary>Reports the device locale, settles the language and loads the common texts; false when they are broken.</summary>
    public bool InitLanguage()
    {
        AnalyticsIntegration.Instance.LogLanguageOS(SupportLanguageList.GetLocale());
        InitLanguageOption();
        try
        {
            TableManager.Instance.LoadCommonData();
            return true;
        }
        catch (TableDataException e)
        {
            // Without the common texts nothing can be said in the player's language; say what broke.
            Log.Error($"common texts: {e.Message}");
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "The game data is damaged:\n" + UIMarkup.Escape(e.Message), CheckFailed); // the reason may quote the file
            return false;
        }
    }

    public static void InitLanguageOption()
    {
        var language = Option.GetLanguage();
        if (language == SupportLanguage.Language.Unknown)
        {
            language = SupportLanguageList.GetCurrentSystemLanguage();
            Option.SetLanguage(language);
            AnalyticsIntegration.Instance.LogLanguage(language.ToString());
        }
        if (Option.GetLanguageOrg() == SupportLanguage.Language.Unknown) Option.SetLanguageOrg(language);
        Log.Normal($"TitleScene.InitLanguageOption() 1 - {language}");
        Log.Normal($"TitleScene.InitLanguageOption() 2 - {Option.GetLanguageOrg()}");
    }

    /// <summary>Hands over a moment later; phones first start their portal services.</summary>
    public void PushHandlerDelegate() =>
        Invoke(NetDevice.IsAndroid() ? nameof(InitPortalSdk) : nameof(MoveLoginScene), 0.1f);

    public void InitPortalSdk() => Invoke(nameof(MoveLoginScene), 0.1f);

    public void MoveLoginScene() => Invoke(nameof(StartLogo), 0.1f);

    public void StartLogo() => EndLogo(null);

    public void EndLogo(object? unused) => SceneDirector.ChangeScene(LoginScene.SceneName, SceneDirector.LoadingType.Fade);

    public void Message(SceneObject button)
    {
        if (button.Name == "Skip") EndLogo(null);
    }

    /// <summary>Shows the skip button (the layout's own animation calls it).</summary>
    public void ShowSkip() => _root?.Find("TitleScene/Skip")?.SetActive(true);

    /// <summary>A developer trace of the start-up; like every line of the facade it obeys "CLIENT_LOG_FLAG".</summary>
    internal static void Trace(string step) => Log.Normal("TOLV - TitleScene." + step);
}
