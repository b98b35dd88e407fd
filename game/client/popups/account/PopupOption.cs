/*
 * Drives the options window from build to account changes. InitPopup must run first: it builds the
 * body, hands over Message as the button handler and copies the stored switches into fields that
 * UpdateInfo draws from. Message routes each press either to a direct setting change or into a
 * chain of message boxes whose callbacks do the account work. A link attempt reports back through
 * IntegrationAck, which keeps its key and login id in fields because the later "Yes" callback
 * reads them from there. Switching to another account and unlinking Google both end by loading the
 * title scene, while a plain successful link only redraws the buttons.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Services.Web;

namespace Game.Client.Popups.Account;

/// <summary>
/// The options window of the main scene: language, sound and notification switches, the version
/// and user code, the notice board and support mail, account deletion, and the account links.
/// Everything it changes goes straight to the options store or the server; a pressed button is
/// known by its own name or by the name of its parent.
/// </summary>
public sealed class PopupOption : PopupBase
{
    public const string PopupName = "Option";
    public const int UserCodeTextId = 58008;
    public const int VersionTextId = 58009;
    public const int LinkedTextId = 58010;
    /// <summary>
    /// The three delete texts belong to three boxes shown one after another, in this order.
    /// </summary>
    public const int DeleteFirstTextId = 58013;
    public const int DeleteSecondTextId = 58014;
    public const int DeleteThirdTextId = 58015;
    public const int UnlinkTextId = 58033;
    public const int CopiedTextId = 53722;
    public const int DeleteTooEarlyTextId = 46007;
    public const int SwitchAccountTextId = 45510;
    public const int LinkRefusedTextId = 45509;
    public const string UnsupportedText = "unsupported platform";
    /// <summary>
    /// Key of the game setting that holds how many hours an account must exist before deletion;
    /// DefaultResetHours applies when it is missing or blank.
    /// </summary>
    public const string ResetTimeKey = "accountResetTime";
    public const int DefaultResetHours = 24;

    /// <summary>The captions of the window, by the path of their label.</summary>
    public static readonly IReadOnlyList<(string path, int textId)> Captions =
    [
        ("Title", OptionTexts.Options),
        ("LanguageSelect/Caption", OptionTexts.Language),
        ("Sound/Caption", OptionTexts.Sound),
        ("Push/Caption", OptionTexts.Push),
        ("Sound/Button/On/Label", OptionTexts.On),
        ("Sound/Button/Off/Label", OptionTexts.Off),
        ("Push/Button/On/Label", OptionTexts.On),
        ("Push/Button/Off/Label", OptionTexts.Off),
        ("Notice/Label", OptionTexts.Notice),
        ("Support/Label", OptionTexts.Support),
        ("Copy/Label", OptionTexts.Copy),
        ("Delete/Label", OptionTexts.Delete),
        ("Platform/Caption", OptionTexts.Account),
        ("Platform/Grid/Google/On/Label", OptionTexts.GoogleLinked),
        ("Platform/Grid/Google/Off/Label", OptionTexts.GoogleLink),
        ("Platform/Grid/Apple/On/Label", OptionTexts.AppleLinked),
        ("Platform/Grid/Apple/Off/Label", OptionTexts.AppleLink),
    ];

    /// <summary>
    /// Working copy of the stored sound switch. UpdateInfo draws from it and Message flips it, so
    /// EnableSound writes both the copy and the store to keep them equal.
    /// </summary>
    public bool _isEnableSound;
    public bool _isEnablePush;
    public UIGrid? _gridSignBtn;
    public SceneObject? _btnGoogleSign;
    public SceneObject? _btnAppleSign;
    /// <summary>
    /// Size is the starting value, held until the first IntegrationAck; the switch callback
    /// compares this field only with GoogleSign and AppleSign.
    /// </summary>
    public IntegrationReq.LoginType _integrationType = IntegrationReq.LoginType.Size;
    public string _integrationKey = "";
    /// <summary>
    /// The _baseKey of the last answer; it becomes Global.LoginID if the player agrees to switch
    /// accounts.
    /// </summary>
    public string _integrationLoginId = "";

    /// <summary>
    /// Null until InitPopup has built the window, which is why UpdateInfo tests it.
    /// </summary>
    private SceneObject? _body;

    /// <summary>
    /// The last link answer with its request, kept whatever the result was; null until one arrives.
    /// </summary>
    public (IntegrationReq req, IntegrationAck ack)? LastIntegration { get; private set; }

    public void InitPopup()
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        // A path that the layout lacks, or that carries no label, is skipped without an error, so
        // a renamed object shows up only as a caption that was not set.
        foreach (var (path, id) in Captions) _body.Find(path)?.Get<UILabel>()?.SetPlainText(TableManager.String(id));
        _isEnableSound = Option.GetOptionEnableSound();
        _isEnablePush = Option.GetOptionEnablePush();
        _gridSignBtn = _body.Find("Platform/Grid")?.Get<UIGrid>();
        _btnGoogleSign = _body.Find("Platform/Grid/Google");
        _btnAppleSign = _body.Find("Platform/Grid/Apple");
        // Both updates read what the lines above fetched: the switch fields and the sign-in
        // buttons. Called earlier, UpdateInfo would return at once or draw old switch values.
        UpdateInfo();
        UpdatePlatformState();
    }

    public void UpdateInfo()
    {
        if (_body == null) return;
        _body.Find("LanguageSelect/Button/Label")?.Get<UILabel>()
            ?.SetPlainText(PopupOptionLanguageSelect.GetSupportLanguageString(Option.GetLanguage()));
        ShowSwitch(_body.Find("Sound/Button"), _isEnableSound);
        // The push switch is redrawn only while its row is visible; a hidden or absent row is left
        // as it is.
        if (_body.Find("Push") is { ActiveInHierarchy: true } push) ShowSwitch(push.Find("Button"), _isEnablePush);
        _body.Find("Version")?.Get<UILabel>()?.SetPlainText(Format(VersionTextId, Util.GetVersion()));
        _body.Find("UserCord")?.Get<UILabel>()?.SetPlainText(Format(UserCodeTextId, Global.Instance._User.GetUserCode()));
    }

    /// <summary>
    /// Exactly one of the two looks is shown, so a switch needs both an "On" and an "Off" child to
    /// display either state.
    /// </summary>
    private static void ShowSwitch(SceneObject? button, bool on)
    {
        button?.Find("On")?.SetActive(on);
        button?.Find("Off")?.SetActive(!on);
    }

    /// <summary>
    /// The table text is the format string, so its placeholders must not outnumber the values
    /// passed, or string.Format throws. The invariant culture keeps numbers the same on every
    /// system language.
    /// </summary>
    private static string Format(int textId, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, TableManager.String(textId), values);

    /// <summary>The sign-in buttons of the platform: a phone shows Google, linked or not; no device here is an iPhone, so Apple stays hidden.</summary>
    public void UpdatePlatformState()
    {
        if (NetDevice.IsAndroid())
        {
            // A non-empty Global.GoogleID is what counts as linked here, so the id has to be
            // assigned before this method is called, as IntegrationAck does.
            SetLinkLook(_btnGoogleSign, Global.GoogleID.Length > 0);
            _btnAppleSign?.SetActive(false);
        }
        else
        {
            _btnGoogleSign?.SetActive(false);
            _btnAppleSign?.SetActive(false);
        }
        // Runs after the buttons are shown or hidden, so the grid lays out the final set.
        _gridSignBtn?.Reposition();
    }

    /// <summary>
    /// Unlike ShowSwitch it also activates the button itself, since UpdatePlatformState may have
    /// hidden it.
    /// </summary>
    private static void SetLinkLook(SceneObject? button, bool linked)
    {
        if (button == null) return;
        button.SetActive(true);
        button.Find("On")?.SetActive(linked);
        button.Find("Off")?.SetActive(!linked);
    }

    public void EnableSound(bool enabled)
    {
        _isEnableSound = enabled;
        Option.SetOptionEnableSound(enabled);
        // Sound is all or nothing: music and effects both go to 1 or both to 0. CloseOption later
        // reads the effect volume set here.
        var volume = enabled ? 1f : 0f;
        SoundManager.Instance.SetBGMVolume(volume);
        SoundManager.Instance.SetSEVolume(volume);
    }

    public void EnablePush(bool enabled)
    {
        _isEnablePush = enabled;
        Option.SetOptionEnablePush(enabled);
        // Switching off also cancels the local notifications already scheduled; switching on
        // schedules nothing here.
        if (!enabled) PushHandler.Instance.CancelAllLocalPush();
    }

    public void OnSupport() => PMNotice.ShowMailForm();

    public void ShowNotice() => PMNotice.Show();

    /// <summary>The click of every button of the scene takes the effect volume; the click sounds once and both volumes are kept.</summary>
    public void CloseOption()
    {
        var sound = SoundManager.Instance;
        // With no current scene only this update is skipped; the click and the saving still
        // happen.
        SceneDirector.GetCurScene()?.UpdateALLUIPlaySoundVolume(sound.GetSEVolume());
        sound.PlayCheckSE();
        sound.SaveVolum();
    }

    public override void Message(SceneObject button)
    {
        // The order of the tests matters: "Close" wins over any parent, and the parents of the
        // rows are tested before the plain button names. The switch buttons are recognised by
        // their row, so a press flips the current state whatever the button is called.
        var name = button.Name;
        var parent = button.Parent?.Name ?? "";
        if (name == "Close")
        {
            CloseOption();
            PopupManager.Instance.Close<PopupOption>(PopupManager.PopupAnimation.Close);
        }
        else if (parent == "LanguageSelect")
            PopupManager.Instance.Show<PopupOptionLanguageSelect>(PopupManager.PopupAnimation.Open, true)?.InitPopup();
        else if (parent == "Sound")
        {
            EnableSound(!_isEnableSound);
            UpdateInfo();
        }
        else if (parent == "Push")
        {
            EnablePush(!_isEnablePush);
            UpdateInfo();
        }
        else if (name == "Notice") ShowNotice();
        else if (name == "Support") OnSupport();
        else if (name == "Delete") DeleteGate();
        else if (name == "Copy")
        {
            Util.clipboard = Global.Instance._User.GetUserCode();
            InstanceMsg.Instance.AddMsg(CopiedTextId, InstanceMsg.Position.Top, 1f);
        }
        else if (parent == "Google")
        {
            if (NetDevice.IsAndroid())
            {
                // The "On" look means already linked, so pressing it asks about unlinking; any
                // other child of "Google" starts the sign-in.
                if (name == "On") MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, UnlinkTextId, CallBackGoogleLogout);
                // Not tied to the anonymous cloud user; the sign-in's answer links through its own call.
                else CloudServiceManager.Instance.SignInWithGoogle(false);
            }
            else InstanceMsg.Instance.AddMsg(UnsupportedText, InstanceMsg.Position.Top, 1f);
        }
        else if (parent == "Apple") InstanceMsg.Instance.AddMsg(UnsupportedText, InstanceMsg.Position.Top, 1f);
    }

    /// <summary>The seconds until the account may be deleted: its creation plus the set hours, less the game clock's now.</summary>
    public static long SecondsUntilDeletable()
    {
        var hours = DefaultResetHours;
        var setting = TableManager.Get<DesignGameConfig>()?.GetConfig(ResetTimeKey)?._value;
        // Decimal parsing accepts a setting such as "24.5", which the cast cuts to 24. Text that
        // is not a number throws instead of falling back to the default.
        if (!string.IsNullOrWhiteSpace(setting))
            hours = (int)decimal.Parse(setting, NumberStyles.Number, CultureInfo.InvariantCulture);
        var left = Global.Instance._User._createTime.AddHours(hours) - Util.GetCurrentTime();
        // Truncation goes toward zero, so 0.9 seconds left gives 0, which DeleteGate already lets
        // through. A negative result means the waiting time is over.
        return (long)Math.Truncate(left.TotalSeconds);
    }

    private void DeleteGate()
    {
        var left = SecondsUntilDeletable();
        if (left <= 0)
        {
            OnAccountDelete();
            return;
        }
        // The remaining time is split into whole hours and minutes. With 24 hours set, an account
        // made 10 and a half hours ago has 48600 seconds left: 48600 / 3600 is 13, the remainder
        // 1800 / 60 is 30.
        InstanceMsg.Instance.AddMsg(Format(DeleteTooEarlyTextId, left / 3600, left % 3600 / 60), InstanceMsg.Position.Top, 1f);
    }

    public void OnAccountDelete() => MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, DeleteFirstTextId, AccountDeleteWarning);

    /// <summary>
    /// First of three confirmations. Each closes its own box before opening the next, and any
    /// button other than "Yes" ends the chain with nothing sent.
    /// </summary>
    public void AccountDeleteWarning(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        if (button.Name == LoginScene.ButtonYes) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, DeleteSecondTextId, AccountDeleteWarning2);
    }

    public void AccountDeleteWarning2(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        if (button.Name == LoginScene.ButtonYes) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, DeleteThirdTextId, AccountDeleteWarning3);
    }

    public void AccountDeleteWarning3(SceneObject box, SceneObject button)
    {
        MsgBox.Instance.Close(box);
        // The only place in this class that sends the deletion request, reached after three "Yes"
        // answers in a row.
        if (button.Name == LoginScene.ButtonYes) WebConnector.Instance.Add<WWWResetAccount>().Req();
    }

    public void IntegrationAck(IntegrationReq req, IntegrationAck ack)
    {
        LastIntegration = (req, ack);
        // Stored before the switch because a message box callback receives only the box and the
        // button; CallBackIntergrationAccept takes the account data from these fields.
        _integrationType = req._integrationType;
        _integrationKey = req._integrationKey;
        _integrationLoginId = ack._baseKey;
        Log.Normal($"PopupOption.IntegrationAck {ack._result} {req._integrationType}");
        // Results without a case are logged and recorded, but change neither the ids nor the
        // window.
        switch (ack._result)
        {
            case WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, LinkRefusedTextId);
                break;
            case WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, SwitchAccountTextId, CallBackIntergrationAccept);
                break;
            case WWWData.STATE.STATE_SUCCESS:
                if (req._integrationType == IntegrationReq.LoginType.GoogleSign) Global.GoogleID = req._integrationKey;
                else if (req._integrationType == IntegrationReq.LoginType.AppleSign) Global.AppleID = req._integrationKey;
                // Tested after the assignment above, so a fresh Google or Apple link with a
                // non-empty key counts toward the mission at once.
                if (Global.GoogleID.Length > 0 || Global.AppleID.Length > 0)
                    MissionProgressManager.Instance.AddFixMissionProgress(DesignCriteria.Data.TYPE.Account_Connect_Count, 1, 0, 0);
                UpdatePlatformState();
                break;
        }
    }

    /// <summary>"Yes": the game starts again as the account that owns the platform login.</summary>
    public void CallBackIntergrationAccept(SceneObject box, SceneObject button)
    {
        if (button.Name == LoginScene.ButtonYes)
        {
            Log.Normal($"PopupOption switches to the linked account ({_integrationType})");
            PushHandler.Instance.CancelAllLocalPush();
            if (_integrationType == IntegrationReq.LoginType.GoogleSign)
            {
                // One platform id is set and the other emptied, so the old account's link is not
                // carried into the new login. CallBackGoogleLogout has no such step.
                Global.GoogleID = _integrationKey;
                Global.AppleID = "";
            }
            else if (_integrationType == IntegrationReq.LoginType.AppleSign)
            {
                Global.GoogleID = "";
                Global.AppleID = _integrationKey;
            }
            // The ids are all in place before the connector is stopped and the title scene is
            // requested.
            Global.LoginID = _integrationLoginId;
            WebConnector.Stop();
            SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        }
        // Outside the condition, so the box closes on either answer.
        MsgBox.Instance.Close(box);
    }

    /// <summary>"Yes": the link is forgotten with every local trace of the account, and the game starts over.</summary>
    public void CallBackGoogleLogout(SceneObject box, SceneObject button)
    {
        if (button.Name == LoginScene.ButtonYes)
        {
            Log.Normal("PopupOption unlinks the Google sign-in");
            // Resets the flag that PopupPlatformLogin.InitPopup sets when the first-login choice
            // is shown.
            PopupPlatformLogin.IsAnswer = false;
            Option.DeleteAll();
            PushHandler.Instance.CancelAllLocalPush();
            SceneDirector.ChangeScene(TitleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        }
        MsgBox.Instance.Close(box);
    }
}

/// <summary>The captions of the options windows in the language table.</summary>
public static class OptionTexts
{
    public const int Options = 70701;
    public const int Language = 70702;
    public const int Sound = 70703;
    public const int Push = 70704;
    public const int On = 70705;
    public const int Off = 70706;
    public const int Notice = 70707;
    public const int Support = 70708;
    public const int Copy = 70709;
    public const int Delete = 70710;
    public const int Account = 70711;
    /// <summary>
    /// GoogleLinked captions the "On" look and GoogleLink the "Off" look; the Apple pair works the
    /// same way.
    /// </summary>
    public const int GoogleLinked = 70712;
    public const int GoogleLink = 70713;
    public const int AppleLinked = 70714;
    public const int AppleLink = 70715;
    /// <summary>
    /// Used by the language window's button, not by the captions of the options window.
    /// </summary>
    public const int Ok = 70716;
}
