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
        Global.GoogleID = "stale-google";
        Global.AppleID = "stale-apple";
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
        Assert.True(IAPManager.instance.Initialised);
    }

    [Fact]
    public void A_new_install_with_a_linked_account_goes_straight_to_the_main_scene()
    {
        using var f = new NetFixture();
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
        f.Until(() => WebConnector.GetClearState() && f.Host.World.Scenes.ActiveName == "Title");
        Assert.Equal("", Global.LoginID);
        Assert.False(PopupPlatformLogin.IsAnswer);
        Assert.Equal(SceneDirector.LoadingType.FadeEffect, SceneDirector.Instance.LastLoadingType);
        using var db = f.Server.Store.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM account";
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
        Assert.Equal("", WebConnector._requestKey);
        Assert.Equal(NetFixture.FailedText + "\n ErrorCode : C", f.Boxes.Single().Text);
    }
}
