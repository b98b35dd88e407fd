using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Server.Store;

namespace Server.Tests;

/// <summary>
/// The options window of a signed-in player against the local server: its switches and what they
/// store, the language switch, the copy of the user code, the account's deletion behind its gate,
/// and linking, switching and unlinking an account.
/// </summary>
public sealed class OptionRoadTests : IDisposable
{
    private readonly RoadFixture _f = new();
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private readonly Action<string> _previousLauncher;
    private volatile string? _browserError;

    public OptionRoadTests()
    {
        // Without a window the provider's page goes to "the system's browser": this test's own, which signs in as "alice".
        _previousLauncher = UrlOpener.SetLauncher(url => Task.Run(() => Browse(url)));
    }

    public void Dispose()
    {
        UrlOpener.SetLauncher(_previousLauncher);
        _browser.Dispose();
        _f.Dispose();
    }

    private void Browse(string url)
    {
        try
        {
            var query = System.Web.HttpUtility.ParseQueryString(new Uri(url).Query);
            var form = new Dictionary<string, string> { ["account"] = "alice", ["action"] = "allow" };
            foreach (var key in query.AllKeys) form[key!] = query[key]!;
            var answer = _browser.PostAsync(new Uri(new Uri(url), "/oauth/authorize"), new FormUrlEncodedContent(form)).Result;
            if (answer.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("the form answered " + answer.StatusCode);
            _browser.GetAsync(answer.Headers.Location).Wait();
        }
        catch (Exception e) { _browserError = e.ToString(); }
    }

    /// <summary>The player opens the options from the top bar's side menu, as a click would.</summary>
    private PopupOption OpenOptions()
    {
        var top = SceneDirector.GetCurScene()!._attachTopUI!;
        top._topUI!.Find("UserInfoGroup/Menu")!.Get<UIButton>()!.Click();
        _f.Host.Step(2);
        top._menuList!.FindDeep("Option")!.Get<UIButton>()!.Click();
        _f.Until(() => _f.Popup<PopupOption>() != null, what: "the options window");
        _f.Host.Step(30);
        return _f.Popup<PopupOption>()!;
    }

    private static string Label(Component popup, string path) => popup.Owner.Find(path)!.Get<UILabel>()!.Text;

    private static bool Shows(Component popup, string path) => popup.Owner.Find(path)!.ActiveInHierarchy;

    private IReadOnlyList<InstanceMsg.Shown> Toasts => InstanceMsg.Instance.Messages;

    /// <summary>The terms again after the local options were erased: both agreed, then the guest chosen.</summary>
    private void AgreeAndSignInAsGuest()
    {
        _f.Until(() => _f.Popup<PopupPolicy>() != null, what: "the terms");
        _f.Host.Step(30);
        _f.Click(_f.Popup<PopupPolicy>()!, "Terms/Button");
        _f.Click(_f.Popup<PopupPolicy>()!, "Privacy/Button");
        _f.ChooseGuest();
        SettleMain();
    }

    private void SettleMain() => _f.UntilMain(() => WebConnector.GetClearState() && RoadFixture.AllCallsDone());

    private void AssertModelEqualsRows()
    {
        SettleMain();
        LoginRoadTests.AssertModelMatches(LoginRoadTests.AccountRows(_f.Server, Global.Instance._User._id), LoginRoadTests.ClientRows());
    }

    [Fact]
    public void The_switches_store_their_options_copy_takes_the_user_code_and_closing_keeps_the_volumes()
    {
        _f.SignInAsGuest();
        Assert.NotEmpty(PushHandler.Instance.Manager!.Queue);
        var option = OpenOptions();
        var code = Global.Instance._User.GetUserCode();
        Assert.Equal("English", Label(option, "LanguageSelect/Button/Label"));
        Assert.Equal("User code: " + code, Label(option, "UserCord"));
        Assert.Equal("Version " + Util.GetVersion(), Label(option, "Version"));
        Assert.True(Shows(option, "Sound/Button/On") && Shows(option, "Push/Button/On"));
        // A fresh guest on a phone: Google not linked yet, no Apple.
        Assert.True(Shows(option, "Platform/Grid/Google/Off"));
        Assert.False(Shows(option, "Platform/Grid/Apple"));

        _f.Click(option, "Sound/Button");
        Assert.Equal(0, Option.GetOption(Option.OptionType.EnableSound, -1));
        Assert.Equal((0f, 0f), (SoundManager.Instance.GetBGMVolume(), SoundManager.Instance.GetSEVolume()));
        Assert.True(Shows(option, "Sound/Button/Off"));
        _f.Click(option, "Sound/Button");
        Assert.Equal(1, Option.GetOption(Option.OptionType.EnableSound, -1));
        Assert.Equal((1f, 1f), (SoundManager.Instance.GetBGMVolume(), SoundManager.Instance.GetSEVolume()));

        _f.Click(option, "Push/Button");
        Assert.Equal(0, Option.GetOption(Option.OptionType.EnablePush, -1));
        Assert.Empty(PushHandler.Instance.Manager!.Queue);
        Assert.True(Shows(option, "Push/Button/Off"));

        _f.Click(option, "Copy");
        Assert.Equal(code, _f.Host.World.Desktop.ClipboardText);
        Assert.Equal("The user code was copied.", Toasts[^1].Text);

        // The sound off again, then closed: every click of the scene is silent and both volumes are kept.
        _f.Click(option, "Sound/Button");
        _f.Click(option, "Close");
        _f.Until(() => _f.Popup<PopupOption>() == null, what: "the window to close");
        Assert.All(SceneDirector.GetCurScene()!._root.GetAllInChildren<UIPlaySound>(includeInactive: true), p => Assert.Equal(0f, p.Volume));
        Assert.Equal((0f, 0f), (Option.GetOption(Option.OptionType.BGMVolume, -1f), Option.GetOption(Option.OptionType.SEVolume, -1f)));
        // Nothing the window did touched the player.
        AssertModelEqualsRows();
    }

    [Fact]
    public void Korean_from_the_language_list_reloads_the_scene_with_every_label_read_again()
    {
        _f.SignInAsGuest();
        // Every shown label that is a text of the table (by its English text, where Korean differs), by its place in the scene.
        var texts = TableManager.Get<DesignLanguage>()!;
        Dictionary<string, int> TextLabels()
        {
            var byText = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var row in texts.DataList)
                if (row._value_korean.Length > 0 && row._value_korean != row._value_english) byText.TryAdd(row._value_english, row._id);
            // Only paths that name one object, so each label is found again after the reload.
            // The scene and this window; the popups a first start opened are not built again by the reload.
            return World.Current.FindAll<UILabel>()
                .Where(l => l.Owner.ActiveInHierarchy && byText.ContainsKey(l.Text)
                    && (!l.Owner.Path.Contains("/PopupRoot/", StringComparison.Ordinal) || l.Owner.Path.Contains("/Option/", StringComparison.Ordinal)))
                .GroupBy(l => l.Owner.Path).Where(g => g.Count() == 1)
                .ToDictionary(g => g.Key, g => byText[g.Single().Text], StringComparer.Ordinal);
        }
        var option = OpenOptions();
        var before = TextLabels();
        // The window's title among them (another row may carry the same English).
        string English(int id) => texts.DataList.First(r => r._id == id)._value_english;
        Assert.Contains(before.Values, id => English(id) == English(OptionTexts.Options));

        _f.Click(option, "LanguageSelect/Button");
        _f.Until(() => _f.Popup<PopupOptionLanguageSelect>() != null, what: "the language list");
        var list = _f.Popup<PopupOptionLanguageSelect>()!;
        var rows = list.Owner.Find("Grid")!.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(["English", "Korean"], rows.Select(r => r.Name));
        Assert.Equal(["English", "한국어"], rows.Select(r => r.Find("Off/Label")!.Get<UILabel>()!.Text));
        Assert.True(rows[0].Find("On")!.ActiveSelf && !rows[1].Find("On")!.ActiveSelf);
        _f.Click(list, "Grid/Korean/Off");
        Assert.True(rows[1].Find("On")!.ActiveSelf && !rows[0].Find("On")!.ActiveSelf);
        _f.Click(list, "Ok");
        Assert.Equal("Korean", Option.GetOption(Option.OptionType.Language, ""));
        Assert.Equal(SceneDirector.LoadingType.FadeEffect, SceneDirector.Instance.LastLoadingType);
        SettleMain();

        option = OpenOptions();
        var after = TextLabels();
        Assert.Equal("한국어", Label(option, "LanguageSelect/Button/Label"));
        foreach (var (path, id) in before)
        {
            var label = World.Current.Find(path)?.Get<UILabel>();
            Assert.True(label != null, $"{path} is gone after the switch");
            // Rows may share an English text; the label shows the Korean of one of them.
            var english = texts.GetData(id)!._value_english;
            Assert.True(texts.DataList.Any(r => r._value_english == english && r._value_korean == label!.Text), $"{path} still reads '{label!.Text}'");
        }
        Assert.Empty(after);
    }

    /// <summary>The account's rows in every table that names an account; the store's delivered orders stay by design.</summary>
    private long RowsOf(int account)
    {
        var total = 0L;
        using var db = _f.Server.Store.Open();
        var tables = new List<string>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' AND c.name = 'account_id'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        Assert.Contains("hero", tables);
        foreach (var table in tables.Where(t => t != "store_order"))
            total += PlayerRows.Scalar(_f.Server, $"SELECT count(*) FROM \"{table}\" WHERE account_id = $a", ("$a", account)); // names from the schema itself
        return total + PlayerRows.Scalar(_f.Server, "SELECT count(*) FROM account WHERE id = $a", ("$a", account));
    }

    private void PressBoxes(params string[] buttons)
    {
        var ids = new[] { PopupOption.DeleteFirstTextId, PopupOption.DeleteSecondTextId, PopupOption.DeleteThirdTextId };
        for (var i = 0; i < buttons.Length; i++)
        {
            _f.Host.Step(2);
            var box = _f.Box(TableManager.String(ids[i]));
            Assert.True(box != null, $"box {ids[i]} is not open: {string.Join(" / ", MsgBox.Instance.Open.Select(b => b.Text))}; toast {Toasts.LastOrDefault().Text}");
            box!.Press(buttons[i]);
            _f.Host.Step(2);
        }
        Assert.True(!MsgBox.Instance.Open.Any(), string.Join(" / ", MsgBox.Instance.Open.Select(b => b.Text)) + string.Join("\n", _f.Lines.TakeLast(30)));
    }

    [Fact]
    public void Deletion_waits_out_the_gate_then_the_server_forgets_the_account_and_a_new_guest_starts_at_the_title()
    {
        _f.SignInAsGuest();
        var id = Global.Instance._User._id;
        var key = Global.LoginID;
        PlayerRows.Exec(_f.Server, "UPDATE account SET name = 'Quill' WHERE id = $a", ("$a", id));
        var option = OpenOptions();

        // A new account: the gate of 24 hours is nearly whole and nothing is asked or sent.
        _f.Click(option, "Delete");
        var left = PopupOption.SecondsUntilDeletable();
        Assert.InRange(left, 23 * 3600, 24 * 3600);
        Assert.Equal($"The account can be deleted in {left / 3600} h {left % 3600 / 60} min.", Toasts[^1].Text);
        Assert.Empty(MsgBox.Instance.Open);

        // Made a day and a minute ago: the server's row and, as its answers carry it, the client's model
        // (set once no call is under way, so no answer read before the change undoes it).
        SettleMain();
        var created = Global.Instance._User._createTime.AddHours(-24).AddMinutes(-1);
        PlayerRows.Exec(_f.Server, "UPDATE account SET create_time = $t WHERE id = $a", ("$t", AccountStore.Stamp(created)), ("$a", id));
        Global.Instance._User._createTime = created;
        Assert.True(PopupOption.SecondsUntilDeletable() <= 0);

        // Any refusal of the three ends it with nothing sent.
        string[][] refusals = [["Close"], ["Yes", "Close"], ["Yes", "Yes", "Close"]];
        foreach (var answers in refusals)
        {
            var toasts = Toasts.Count;
            _f.Click(option, "Delete");
            Assert.Equal(toasts, Toasts.Count);
            PressBoxes(answers);
        }
        _f.Host.Step(30);
        Assert.Equal(0, _f.Server.Switches.Count("ResetAccount"));

        Option.SetOption(Option.OptionType.InGame_GameSpeed, 1);
        _f.Click(option, "Delete");
        PressBoxes("Yes", "Yes", "Yes");
        _f.Until(() => _f.Scene == TitleScene.SceneName, what: "the title");
        Assert.Equal(0L, RowsOf(id));
        Assert.Equal(0, _f.Server.Sessions.Count);
        Assert.False(PopupPlatformLogin.IsAnswer);
        Assert.Equal(-1, Option.GetOption(Option.OptionType.InGame_GameSpeed, -1));
        Assert.Empty(PushHandler.Instance.Manager!.Queue);

        // The title starts over: the terms, the first-login choice, a new guest.
        AgreeAndSignInAsGuest();
        Assert.NotEqual(id, Global.Instance._User._id);
        Assert.NotEqual(key, Global.LoginID);
        // The name is free again.
        Assert.Equal(0L, PlayerRows.Scalar(_f.Server, "SELECT count(*) FROM account WHERE name = 'Quill'"));
        AssertModelEqualsRows();
    }

    private (int id, List<(IntegrationReq.LoginType type, string key)> links) Account(string loginId)
    {
        using var db = _f.Server.Store.Open();
        using var tx = _f.Server.Store.Begin(db);
        var account = AccountStore.FindByKey(db, tx, loginId)!;
        return (account.Id, AccountStore.Integrations(db, tx, account.Id).ToList());
    }

    private void PressGoogle(PopupOption option, string look)
    {
        _f.Host.Step(30);
        _f.Click(option, "Platform/Grid/Google/" + look);
    }

    [Fact]
    public void A_guest_links_unlinks_to_a_new_guest_and_that_guest_switches_back_to_the_linked_account()
    {
        _f.SignInAsGuest();
        _f.Lines.Clear();
        var first = Global.LoginID;
        long ConnectGoal() => MissionListManager.Instance._missionProgressList.Values.SelectMany(l => l).Single(p => p._missionListId == 1)._curValue;
        Assert.Equal(0L, ConnectGoal());
        var option = OpenOptions();
        PressGoogle(option, "Off");
        _f.Until(() => Global.GoogleID.Length > 0 || _browserError != null, 30, "the link");
        Assert.Null(_browserError);
        var subject = IdentityTokens.Subject(_f.Server.StoreKey, "alice");
        Assert.Equal([(IntegrationReq.LoginType.GoogleSign, subject)], Account(first).links);
        Assert.Equal(subject, Global.GoogleID);
        Assert.True(Shows(option, "Platform/Grid/Google/On"));
        Assert.Equal(IntegrationReq.LoginType.GoogleSign, option._integrationType);
        // The linked account reaches the mission goal of a connected account (the sample's mission 1).
        Assert.Equal(1L, ConnectGoal());
        AssertModelEqualsRows();

        // Unlinking erases everything here and starts again at the title, where a new guest begins.
        PressGoogle(option, "On");
        _f.Box(TableManager.String(PopupOption.UnlinkTextId))!.Press("Yes");
        _f.Until(() => _f.Scene == TitleScene.SceneName, what: "the title");
        Assert.Equal(("", ""), (Global.GoogleID, Global.LoginID));
        Assert.False(PopupPlatformLogin.IsAnswer);
        AgreeAndSignInAsGuest();
        var second = Global.LoginID;
        Assert.NotEqual(first, second);

        // The same account on the new guest belongs to the first one: asked, then switched to it.
        option = OpenOptions();
        PressGoogle(option, "Off");
        _f.Until(() => _f.Box(TableManager.String(PopupOption.SwitchAccountTextId)) != null || _browserError != null, 30, "the switch question");
        Assert.Null(_browserError);
        _f.Box(TableManager.String(PopupOption.SwitchAccountTextId))!.Press("Yes");
        Assert.Equal((subject, "", first), (Global.GoogleID, Global.AppleID, Global.LoginID));
        _f.Until(() => _f.Scene == TitleScene.SceneName, what: "the title");
        _f.UntilMain(() => WebConnector.GetClearState() && Global.Instance._User._id == Account(first).id, "the linked account");
        Assert.Empty(Account(second).links);
        AssertModelEqualsRows();
        // Neither the platform's key nor a login id reached the log.
        Assert.Equal(0, _f.LinesWith(subject) + _f.LinesWith(first) + _f.LinesWith(second));
    }
}
