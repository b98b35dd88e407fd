using Engine.Core;

namespace Game.Client.Popups.Account;

/// <summary>
/// The first-login choice: link a Google account (on iPhones also an Apple account) or play as a
/// guest. A pressed button is known by the name of its parent ("Google", "Apple", "Guest"). The
/// desktop shows the Android set, so guest play is always there.
/// </summary>
public sealed class PopupPlatformLogin : PopupBase
{
    public const string PopupName = "PlatformLogin";
    public const int GuestConfirmTextId = 45513;
    public const int LinkRefusedTextId = 45509;

    /// <summary>The toast of a sign-in button the device has no service for.</summary>
    public const string NoSignInText = "not Editor";

    /// <summary>Set once the first-login choice was shown in this run.</summary>
    public static bool IsAnswer;

    public IntegrationReq.LoginType _integrationType = IntegrationReq.LoginType.Size;
    public string _integrationKey = "";
    public string _integrationLoginId = "";

    private SceneObject? _body;

    public (IntegrationReq req, IntegrationAck ack)? LastIntegration { get; private set; }

    public void InitPopup()
    {
        IsAnswer = true;
        _body = PopupLayout.Build(this, PopupName, Message);
        var state = _body.Find("State");
        if (state == null) return;
        foreach (var set in state.Children) set.SetActive(false);
        // Only iPhones have the Apple set; every other platform, the desktop included, has the Android one.
        state.Find("AOS")?.SetActive(true);
    }

    public override void Message(SceneObject button)
    {
        switch (button.Parent?.Name)
        {
            // Only a phone has the Google sign-in; the desktop answers as any other platform without it.
            case "Google" when NetDevice.IsAndroid():
                // The sign-in links through its own call; its answer comes back to IntegrationAck.
                CloudServiceManager.Instance.SignInWithGoogle(false);
                break;
            case "Guest":
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, GuestConfirmTextId, CallBackGuestLogin);
                break;
            default:
                InstanceMsg.Instance.AddMsg(NoSignInText, InstanceMsg.Position.Top, 1f);
                break;
        }
    }

    public void CallBackGuestLogin(SceneObject box, SceneObject button)
    {
        if (button.Name == LoginScene.ButtonYes)
        {
            SignInAgain();
            PopupManager.Instance.Close<PopupPlatformLogin>(PopupManager.PopupAnimation.Close);
        }
        MsgBox.Instance.Close(box);
    }

    public void IntegrationAck(IntegrationReq req, IntegrationAck ack)
    {
        LastIntegration = (req, ack);
        _integrationType = req._integrationType;
        _integrationKey = req._integrationKey;
        _integrationLoginId = ack._baseKey;
        Log.Normal($"PopupPlatformLogin.IntegrationAck {ack._result} {req._integrationType}");
        switch (ack._result)
        {
            case WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION_SELF:
                MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, LinkRefusedTextId);
                return;
            case WWWData.STATE.STATE_ALREADY_PLATFORM_INTEGRATION:
                // The key belongs to another game account: switch to it without asking.
                PushHandler.Instance.CancelAllLocalPush();
                if (req._integrationType == IntegrationReq.LoginType.GoogleSign)
                {
                    Global.GoogleID = req._integrationKey;
                    Global.AppleID = "";
                }
                else if (req._integrationType == IntegrationReq.LoginType.AppleSign)
                {
                    Global.GoogleID = "";
                    Global.AppleID = req._integrationKey;
                }
                Global.LoginID = ack._baseKey;
                break;
            case WWWData.STATE.STATE_SUCCESS:
                if (req._integrationType == IntegrationReq.LoginType.GoogleSign) Global.GoogleID = req._integrationKey;
                else if (req._integrationType == IntegrationReq.LoginType.AppleSign) Global.AppleID = req._integrationKey;
                break;
            default:
                return;
        }
        SignInAgain();
        PopupManager.Instance.Close<PopupPlatformLogin>(PopupManager.PopupAnimation.Close);
    }

    /// <summary>
    /// The sign-in that follows the player's choice. It is a new sign-in, not a repeated tap: the
    /// repeat guard forgets the first sign-in's session and connect calls, which may lie less than
    /// its window back when the choice is made quickly, so the choice is never silently dropped.
    /// The choice closes this popup, so it cannot be sent twice.
    /// </summary>
    private static void SignInAgain()
    {
        CheckRequestSpanTime.Forget(typeof(WWWGetSession));
        CheckRequestSpanTime.Forget(typeof(WWWConnect));
        Global.LoginToServer();
    }
}
