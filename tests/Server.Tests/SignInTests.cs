/*
 * Checks the client's sign-in against a local server: which address a call goes to, how the
 * connect answer sets the linked ids and the next scene, and how resets, refusals and account
 * links end. Each test opens its own NetFixture, acts through WebConnector or SignIn, and steps
 * the world with Until before it looks at the result. Much of the client's state is static, such
 * as Global, the connect config and the NetDevice delegates, so the tests that swap a config or
 * delegate restore it in a finally block.
 */
using Server;
using Server.Store;

namespace Server.Tests;

public class SignInTests
{
    [Fact]
    public void Only_the_call_type_with_an_address_of_its_own_goes_there()
    {
        using var f = new NetFixture();
        try
        {
            Game.Client.Net.Config._dicConnectConfig = new(StringComparer.Ordinal) { ["ConnectReq_IP"] = "127.0.0.2:{0}/", ["ConnectReq_PORT"] = "9001" };
            Assert.Equal("http://127.0.0.2:9001/api/Connect/", WebConnector.getConnectURL(new ConnectReq(), "api/Connect/"));
            Assert.Equal($"http://127.0.0.1:{f.Server.Port}/api/ChangeName/", WebConnector.getConnectURL(new ChangeNameReq(), "api/ChangeName/"));
            Assert.Equal($"http://127.0.0.1:{f.Server.Port}/getSession/get", WebConnector.getConnectURL(null, "getSession/get"));
        }
        finally
        {
            Game.Client.Net.Config._dicConnectConfig = new(StringComparer.Ordinal);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_connect_answer_rebuilds_the_linked_ids(bool linked)
    {
        using var f = new NetFixture();
        // Starting from stale values shows that the answer overwrites the ids: without a link they
        // must become empty, not stay as they were.
        Global.GoogleID = "stale-google";
        Global.AppleID = "stale-apple";
        // The account is made before the sign-in, so the linked case finds an existing one and
        // _isCreated is false; otherwise the sign-in creates it.
        if (linked)
        {
            using var db = f.Server.Store.Open();
            using var tx = db.BeginTransaction();
            var a = AccountStore.Create(db, tx, "guest-linked", DateTime.UtcNow);
            AccountStore.Link(db, tx, a.Id, IntegrationReq.LoginType.GoogleSign, "g-7");
            AccountStore.Link(db, tx, a.Id, IntegrationReq.LoginType.AppleSign, "a-7");
            tx.Commit();
        }
        f.SignIn("guest-linked");
        Assert.Equal(linked ? "g-7" : "", Global.GoogleID);
        Assert.Equal(linked ? "a-7" : "", Global.AppleID);
        Assert.Equal(!linked, Global.Instance._User._isCreated);
    }

    [Fact]
    public void A_new_install_with_a_linked_account_goes_straight_to_the_main_scene()
    {
        using var f = new NetFixture();
        // The inner block closes the transaction and the connection before the login, so the
        // server finds the finished account.
        using (var db = f.Server.Store.Open())
        using (var tx = db.BeginTransaction())
        {
            var a = AccountStore.Create(db, tx, "guest-g", DateTime.UtcNow);
            AccountStore.Link(db, tx, a.Id, IntegrationReq.LoginType.GoogleSign, "g-1");
            tx.Commit();
        }
        Global.LoginID = "guest-g";
        WebConnector.Instance.Login();
        f.Until(() => f.Host.World.Scenes.ActiveName == "Main");
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupPlatformLogin>());
        Assert.Equal(SceneDirector.LoadingType.Normal, SceneDirector.Instance.LastLoadingType);
    }

    [Fact]
    public void Resetting_the_account_forgets_it_here_and_on_the_server()
    {
        using var f = new NetFixture();
        f.SignIn("guest-reset");
        f.PassGuard();
        WebConnector.Instance.Add<WWWResetAccount>().Req();
        // The scene changes as part of the reset, so the wait asks for both the cleared state and
        // the title before anything is checked.
        f.Until(() => WebConnector.GetClearState() && f.Host.World.Scenes.ActiveName == "Title");
        Assert.Equal("", Global.LoginID);
        Assert.False(PopupPlatformLogin.IsAnswer);
        Assert.Equal(SceneDirector.LoadingType.FadeEffect, SceneDirector.Instance.LastLoadingType);
        using var db = f.Server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM account";
        // count(*) comes back as a boxed long, hence 0L and not 0.
        Assert.Equal(0L, cmd.ExecuteScalar());
        Assert.Equal(0, f.Server.Sessions.Count);
    }

    [Fact]
    public void A_refused_connect_takes_the_failure_path_and_keeps_no_new_key()
    {
        using var f = new NetFixture();
        f.Server.Switches.Set("Connect", new TestSwitches.Fault { Result = WWWData.STATE.STATE_INVALID_CLIENT_MAJOR_VERSION });
        Global.LoginID = "guest-x";
        WebConnector.Instance.Login();
        f.Until(() => f.Boxes.Any());
        // The request key is taken over when a connect succeeds; after a refusal it has to be as
        // empty as before.
        Assert.Equal("", WebConnector._requestKey);
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : C", f.Boxes.Single().Text);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    public void A_link_answer_of_1_16_or_17_is_a_success_shown_and_handed_to_the_open_sign_in_popups(int code)
    {
        using var f = new NetFixture();
        f.SignIn();
        var login = PopupManager.Instance.Show<PopupPlatformLogin>(PopupManager.PopupAnimation.None)!;
        login.InitPopup();
        var option = PopupManager.Instance.Show<PopupOption>(PopupManager.PopupAnimation.None)!;
        // The switch forces the result, so no account has to be prepared for each of the three
        // outcomes.
        f.Server.Switches.Set("Integration", new TestSwitches.Fault { Result = (WWWData.STATE)code });
        f.PassGuard();
        var call = WebConnector.Instance.Add<WWWIntegration>();
        var req = call.GetReq<IntegrationReq>();
        req._integrationType = IntegrationReq.LoginType.GoogleSign;
        req._integrationKey = "g-42";
        call.Req();
        f.Until(() => option.LastIntegration != null);
        // The wait ends as soon as the options window has the answer; two more steps let the
        // sign-in popup and the boxes follow.
        f.Host.Step(2);
        Assert.Contains(NetFixture.LinkedText, InstanceMsg.Instance.Messages.Select(m => m.Text));
        Assert.Equal((WWWData.STATE)code, option.LastIntegration!.Value.ack._result);
        Assert.Equal("g-42", option.LastIntegration!.Value.req._integrationKey);
        Assert.True(WebConnector.Instance._isActive);
        Assert.DoesNotContain(f.Boxes, b => b.Text.Contains("ErrorCode", StringComparison.Ordinal));
        Assert.Equal("g-42", login._integrationKey);
        // 17: the key is this account's already, so the choice stays open and each popup shows its box;
        // 1 and 16 sign in (the first-login choice switches at once, before the options window's question matters).
        Assert.Equal(code == 17, PopupManager.Instance.IsOpenPopup<PopupPlatformLogin>());
        if (code != 16) Assert.Equal(code == 17 ? 2 : 0, f.Boxes.Count());
        Assert.Equal(IntegrationReq.LoginType.GoogleSign, option._integrationType);
        if (code == 1) Assert.Equal("g-42", Global.GoogleID);
        // 16: the key's owner becomes the login id (the forced answer names none).
        if (code == 16) Assert.Equal(("g-42", ""), (Global.GoogleID, Global.LoginID));
    }

    [Fact]
    public void A_refused_link_is_a_failure_and_reaches_no_popup()
    {
        using var f = new NetFixture();
        f.SignIn();
        // The popup is open before the call, so a null LastIntegration means the refusal was not
        // passed on, not that nobody was there to receive it.
        var option = PopupManager.Instance.Show<PopupOption>(PopupManager.PopupAnimation.None)!;
        f.Server.Switches.Set("Integration", new TestSwitches.Fault { Result = WWWData.STATE.STATE_NOT_HAVE_PERMISSION });
        f.PassGuard();
        WebConnector.Instance.Add<WWWIntegration>().Req();
        f.Until(() => f.Boxes.Any());
        Assert.Null(option.LastIntegration);
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : C", f.Boxes.Single().Text);
        Assert.Empty(InstanceMsg.Instance.Messages);
    }

    /// <summary>
    /// The cut falls right before the slash, so the space in front of it stays: "Android OS 13 /
    /// API-33 (TQ3A)" becomes "Android OS 13 " with a trailing space. Without a slash the text goes
    /// whole, and on other systems the slash is kept.
    /// </summary>
    [Theory]
    [InlineData(true, "Android OS 13 / API-33 (TQ3A)", "Android OS 13 ")]
    [InlineData(true, "Android OS 13", "Android OS 13")]
    [InlineData(false, "Linux 6.1 / x64", "Linux 6.1 / x64")]
    public void The_connect_call_sends_an_android_system_text_up_to_its_first_slash(bool android, string os, string sent)
    {
        var oldAndroid = NetDevice.IsAndroid;
        var oldOs = NetDevice.OperatingSystem;
        var old = NetTransport.Factory;
        try
        {
            using var f = new NetFixture();
            NetDevice.IsAndroid = () => android;
            NetDevice.OperatingSystem = () => os;
            // Wraps the factory in place once the fixture exists, so calls still reach the server
            // while their inputs are recorded. The fixture is disposed at the end of the try
            // block, before the finally block restores the old one.
            var recording = new RecordingTransport(NetTransport.Factory);
            NetTransport.Factory = recording;
            f.SignIn();
            // The connect call is picked out by its _userKey field; Single fails the test if no
            // input or more than one carries it.
            var connect = recording.Inputs().Single(i => i["_userKey"] != null);
            Assert.Equal(sent, connect["_osType"]!.GetValue<string>());
        }
        finally
        {
            NetTransport.Factory = old;
            NetDevice.IsAndroid = oldAndroid;
            NetDevice.OperatingSystem = oldOs;
        }
    }
}
