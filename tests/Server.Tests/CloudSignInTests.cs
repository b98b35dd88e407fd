using System.Net;
using Engine.Platform;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// The account sign-in end to end against the local server as identity provider: the provider's
/// page (answered here by a small browser of the test's own), the code back on the game's loopback
/// listener, the token, and the account link the server makes only on a valid token.
/// </summary>
public sealed class CloudSignInTests : IDisposable
{
    private readonly NetFixture _f = new();
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private readonly Action<string> _previousLauncher;
    private string _account = "alice";
    private string _action = "allow";
    private volatile string? _browserError;

    public CloudSignInTests()
    {
        // Without a window the page goes to "the system's browser": this test's own.
        _previousLauncher = UrlOpener.SetLauncher(url => Task.Run(() => Browse(url)));
        CloudServiceManager.Instance.Init();
        _f.Until(() => CloudServiceManager.Instance.isInit);
    }

    public void Dispose()
    {
        UrlOpener.SetLauncher(_previousLauncher);
        _browser.Dispose();
        _f.Dispose();
    }

    /// <summary>The player on the provider's page: it loads, the account name is typed and a button pressed; the browser follows the answer back.</summary>
    private void Browse(string url)
    {
        try
        {
            var page = _browser.GetAsync(url).Result;
            if (page.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("the sign-in page answered " + page.StatusCode);
            var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
            var form = new Dictionary<string, string> { ["account"] = _account, ["action"] = _action };
            foreach (var key in query.AllKeys) form[key!] = query[key]!;
            var answer = _browser.PostAsync(new Uri(new Uri(url), "/oauth/authorize"), new FormUrlEncodedContent(form)).Result;
            if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("the form answered " + answer.StatusCode);
            _browser.GetAsync(answer.Headers.Location).Wait();
        }
        catch (Exception e) { _browserError = e.ToString(); }
    }

    /// <summary>The main scene in place with no change of scene under way.</summary>
    private void Settle()
    {
        _f.Until(() => _f.Host.World.Scenes.ActiveName == "Main" && !_f.Host.World.Scenes.IsLoading && !SceneDirector.Instance.IsChangeScene()
            && WebConnector.GetClearState(), 30);
        _f.Host.Step(30);
    }

    private PopupPlatformLogin PressGoogle()
    {
        Settle();
        var login = PopupManager.Instance.Show<PopupPlatformLogin>(PopupManager.PopupAnimation.None)!;
        login.InitPopup();
        _f.PassGuard();
        login.Message(login.Owner.FindDeep("Google")!.Find("Button")!);
        return login;
    }

    private (int Id, List<(IntegrationReq.LoginType type, string key)> Links) Account(string loginId)
    {
        using var db = _f.Server.Store.Open();
        using var tx = _f.Server.Store.Begin(db);
        var account = AccountStore.FindByKey(db, tx, loginId)!;
        return (account.Id, AccountStore.Integrations(db, tx, account.Id).ToList());
    }

    private List<(IntegrationReq.LoginType type, string key)> Links(int accountId)
    {
        using var db = _f.Server.Store.Open();
        using var tx = _f.Server.Store.Begin(db);
        return AccountStore.Integrations(db, tx, accountId).ToList();
    }

    [Fact]
    public void A_guest_links_an_account_and_a_second_install_of_the_same_account_switches_to_it()
    {
        _f.SignIn("guest-first");
        PressGoogle();
        _f.Until(() => Global.GoogleID.Length > 0 || _browserError != null, 30, () => _browserError ?? "no link");
        Assert.Null(_browserError);
        var subject = IdentityTokens.Subject(_f.Server.StoreKey, "alice");
        Assert.Equal(subject, Global.GoogleID);
        // The server's rows: one link of this account, to the provider's stable user id.
        Assert.Equal([(IntegrationReq.LoginType.GoogleSign, subject)], Account("guest-first").Links);
        _f.Until(() => WebConnector.GetClearState() && Global.Instance._User._id == Account("guest-first").Id);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupWebView>());
        Settle();

        // Another install: a new guest signs in with the same account and is switched to its owner.
        Global.GoogleID = "";
        WebConnector.ResetSession();
        // A new install's sign-in, not a repeated tap of the last one.
        CheckRequestSpanTime.Forget(typeof(WWWGetSession));
        CheckRequestSpanTime.Forget(typeof(WWWConnect));
        var first = Account("guest-first").Id;
        _f.SignIn("guest-second");
        _f.Until(() => WebConnector.GetClearState() && Global.Instance._User._id != first, 30,
            () => $"the second install is still the first account (login id {Global.LoginID})");
        var second = Global.Instance._User._id;
        PressGoogle();
        _f.Until(() => Global.LoginID == "guest-first" || _browserError != null, 30, () => _browserError ?? "no switch");
        _f.Until(() => WebConnector.GetClearState() && Global.Instance._User._id == Account("guest-first").Id);
        Assert.Equal(subject, Global.GoogleID);
        Assert.Empty(Links(second));
        Assert.NotEqual(second, Global.Instance._User._id);
    }

    [Fact]
    public void Cancelling_on_the_page_sends_nothing_and_changes_nothing()
    {
        _f.SignIn("guest-cancel");
        _action = "deny";
        var login = PressGoogle();
        _f.Until(() => PopupManager.Instance.GetPopupScript<PopupWebView>() == null && !CloudServiceManager.Instance.IsInvoking(), 30);
        _f.Host.Step(60);
        Assert.Null(_browserError);
        Assert.Equal(0, _f.Server.Switches.Count("Integration"));
        Assert.Empty(Account("guest-cancel").Links);
        Assert.True(login.IsAlive, "the choice stays for another try");
        Assert.Equal("", Global.GoogleID);
    }
}
