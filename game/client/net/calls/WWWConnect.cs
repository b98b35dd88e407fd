/*
 * Fills the connect request from the device and the stored login id, then spreads the answer over
 * the client's shared state. Req completes the request before the base class sends it. Ack stores
 * the answer's keys first, then starts the services that work per user, and last lets the linked
 * logins decide between the login popup and the main scene.
 */
using System.Globalization;
using Engine.Core;

namespace Game.Client.Net.Calls;

/// <summary>Signs the player in with the stored login id and takes the session's request key.</summary>
public sealed class WWWConnect : WWWData
{
    /// <summary>First login of the day; the main scene sends its daily summary once and clears it.</summary>
    public static bool _bDailyLogin;

    public override void Req()
    {
        var req = GetReq<ConnectReq>();
        var os = NetDevice.OperatingSystem();
        if (NetDevice.IsAndroid())
        {
            // Only the part before the first slash is sent: "A/B" becomes "A", while text without
            // a slash goes whole.
            var slash = os.IndexOf('/');
            if (slash >= 0) os = os[..slash];
        }
        req._osType = os;
        req._modelName = NetDevice.Model();
        req._userKey = Global.LoginID;
        base.Req();
    }

    public override object? Ack()
    {
        var ack = GetAck<ConnectAck>();
        WebConnector._requestKey = ack._requestKey ?? "";
        IAPManager._oneStorePublicKey = ack._oneStorePublicKey;
        IAPManager._oneStorePayload = ack._oneStorePayload;
        IAPManager._aosPublicKey = ack._aosPublicKey;
        IAPManager._aosPayLoad = ack._aosPayLoad;
        WebConnector.Instance._accountPermission = ack._accountPermission;

        // The id comes from the global user, not from this answer, so that user must be set before
        // this runs.
        var id = Global.Instance._User._id.ToString(CultureInfo.InvariantCulture);
        AnalyticsIntegration.Instance.LogUserId(id);
        CrashReportIntegration.Instance.LogUserId(id);
        CrashReportIntegration.Instance.LogUserPermission(string.Format(CultureInfo.InvariantCulture, "{0},{1}",
            (int)ack._accountPermission, ack._accountPermission));

        IAPManager.instance.Init();
        Global.Instance._instantShopInventory.Init();
        Option.ChangeAccount(ack._userKey);
        MissionProgressManager.Instance.SignedIn(Global.Instance._User._id);

        // Cleared first, since a login the answer does not list is not written below and would
        // keep its earlier id.
        Global.GoogleID = "";
        Global.AppleID = "";
        for (var i = 0; i < ack._alreadyIntegrations.Count; i++)
        {
            // The lists pair by index; with two logins and one key, the second gets an empty key
            // and counts as not linked below.
            var key = i < ack._alreadyIntegrationKeys.Count ? ack._alreadyIntegrationKeys[i] : "";
            if (ack._alreadyIntegrations[i] == IntegrationReq.LoginType.AppleSign) Global.AppleID = key;
            else if (ack._alreadyIntegrations[i] == IntegrationReq.LoginType.GoogleSign) Global.GoogleID = key;
        }
        if (ack._bCreated) AnalyticsIntegration.Instance.CreateAccount();

        if (!PopupPlatformLogin.IsAnswer && string.IsNullOrEmpty(Global.GoogleID) && string.IsNullOrEmpty(Global.AppleID))
            PopupManager.Instance.Show<PopupPlatformLogin>(PopupManager.PopupAnimation.Open)?.InitPopup();
        else
            SceneDirector.ChangeScene("Main", SceneDirector.LoadingType.Normal);

        // A second connect of the same start (the session check's) must not take back the day's first.
        _bDailyLogin |= ack._isFirstLogin;
        return ack;
    }
}
