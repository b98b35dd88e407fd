using System.Globalization;
using Engine.UI;

namespace Server.Tests.Develop;

/// <summary>
/// The developer tools in the running game against the local server: every test call sent by the
/// client of a staff account leaves the client's model equal to the server's rows, and the
/// developer menu shows its commands only to developers.
/// </summary>
public class DeveloperRoadTests
{
    private static string AccountLine()
    {
        var u = Global.Instance._User;
        return string.Join(" ", new[] { u._exp, u._itemInvenMax, u._charInvenMax }.Select(v => v.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The client shows every achievement and board entry, those without progress as empty records
    /// the server never stored: a line with nothing counted is left out of the client's side.
    /// </summary>
    private static string WithoutEmpty(string kind, string lines)
    {
        var cur = kind switch { "achievement" => 1, "mission_progress" => 2, _ => -1 };
        if (cur < 0) return lines;
        return string.Join(" | ", lines.Split(" | ", StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Split(' ') is var p && !(p[cur] == "0" && p[cur + 2] == "0")));
    }

    private static WWWData Send(string call, ReqParam req)
    {
        var type = typeof(WWWTestGold).Assembly.GetType("Game.Client.Net.Calls.WWW" + call)
                   ?? throw new InvalidOperationException($"no client call WWW{call}");
        var www = (WWWData)WebConnector.Instance.Owner.Add(type);
        www._reqParam = req;
        www.Req();
        return www;
    }

    [Fact]
    public void Every_test_call_of_a_staff_account_leaves_the_model_equal_to_the_server_rows()
    {
        // The model a test before this one filled (mission goals counted, achievements) is not this player's.
        LoginBatch.ResetModel();
        MissionProgressManager.Instance.ClearProgressQueue();
        using var f = new RoadFixture();
        f.SignInAsGuest();
        f.Server.Settings.StaffLoginIds.Add(Global.LoginID);
        var id = Global.Instance._User._id;
        var cases = DeveloperCallRules.Cases();
        // The resets the menu has beside the grants: a stage reset of every world, the upgrades and the altar emptied, the mailbox emptied.
        cases.Add(("TestClearStage", _ => new TestClearStageReq { _isReset = true }, ["stage"]));
        cases.Add(("TestUpgrade", _ => new TestUpgradeReq { _data = new UpgradeData { _designId = -1 } }, ["upgrade"]));
        cases.Add(("TestAltarLevel", _ => new TestAltarLevelReq { _isReset = true }, ["altar", "altar_sacrifice"]));
        cases.Add(("TestStorage", _ => new TestStorageReq { _itemId = -1 }, ["mail", "mail_count"]));
        foreach (var (call, req, kinds) in cases)
        {
            // Past the 400 ms that refuse a repeated call of the same kind.
            f.Host.Step(30);
            var failures = MsgBox.Instance.Open.Count();
            Send(call, req(TableSet.Default));
            // Every call answered, the ones an answer asks for (a reset's mission read) and the progress
            // its recount queued included: the idle state alone holds while a call still waits its turn.
            f.UntilMain(() => RoadFixture.AllCallsDone() && !MissionProgressManager.Instance.IsRemainProgressQueue()
                && PopupManager.Instance.GetPopupScript<PopupDevelopTest>() == null, $"the answer of {call}");
            Assert.True(MsgBox.Instance.Open.Count() == failures, $"{call} raised a box");
            if (kinds.Contains("mail"))
            {
                // The mailbox is read as the game reads it, when it opens: mail that other rows sent meanwhile (a team level's) comes with it.
                f.Host.Step(30);
                var read = WebConnector.Instance.Add<WWWGetStorage>();
                read.GetReq<GetStorageReq>()._type = Storage.eType.NormalStorage;
                read.Req();
                f.UntilMain(() => WebConnector.GetClearState() && WebConnector.Instance._requestQueue.Count == 0, $"the mailbox after {call}");
            }
            var rows = DeveloperCallRules.Rows(f.Server, id);
            var model = LoginRoadTests.ClientRows();
            model["account"] = AccountLine();
            foreach (var kind in kinds.Where(model.ContainsKey))
                Assert.True(WithoutEmpty(kind, rows[kind]) == WithoutEmpty(kind, model[kind]), $"{call} {kind}: server {rows[kind]} client {model[kind]}");
        }
        Assert.Equal("", LoginRoadTests.ClientRows()["hero"]);
        Assert.Empty(Global.Instance._upgrades);
    }

    [Fact]
    public void A_stage_clear_from_the_input_popup_returns_to_the_main_scene_and_a_refused_call_changes_no_model()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        f.Server.Settings.StaffLoginIds.Add(Global.LoginID);
        DeveloperSettings.IsDeveloper = true;
        try
        {
            var menu = PopupManager.Instance.Show<PopupDevelopTest>()!;
            menu.InitPopup();
            f.Click(menu, "ClearStage");
            var input = f.Popup<PopupDevelopTestInput>()!;
            Assert.Equal(PopupDevelopTestInput.InputType.ClearStage, input._inputType);
            Assert.False(input._input!.Owner.ActiveSelf);
            Assert.True(input._input1!.Owner.ActiveInHierarchy && input._input2!.Owner.ActiveInHierarchy);
            Assert.False(input._input3!.Owner.ActiveInHierarchy);
            Assert.Equal(TableManager.String(47139), input._input1.DefaultText);

            // A world without stages is refused by a box; nothing is sent.
            input._input1.Value = "999";
            f.Click(input, "OK");
            Assert.Contains(MsgBox.Instance.Open, b => b.Text == TableManager.String(PopupDevelopTestInput.TextNoWorld));
            Assert.Equal(0, f.Server.Switches.Count("TestClearStage"));

            input._input1.Value = "1";
            input._input2!.Value = "2";
            f.Click(input, "OK");
            f.UntilMain(() => WebConnector.GetClearState() && f.Popup<PopupDevelopTest>() == null && f.Popup<PopupDevelopTestInput>() == null, "the stage clear");
            Assert.Equal(LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id)["stage"], LoginRoadTests.ClientRows()["stage"]);
            Assert.Contains("2", LoginRoadTests.ClientRows()["stage"]);
        }
        finally
        {
            DeveloperSettings.IsDeveloper = false;
        }

        // No longer staff: the refused grant applies nothing, and the failure path takes over.
        f.Server.Settings.StaffLoginIds.Clear();
        f.Host.Step(30);
        var before = LoginRoadTests.ClientRows();
        Send("TestResetChar", new TestResetCharReq());
        f.Until(() => WebConnector.IsFailureShown, what: "the refusal");
        Assert.Equal(before["hero"], LoginRoadTests.ClientRows()["hero"]);
        Assert.Equal(LoginRoadTests.AccountRows(f.Server, Global.Instance._User._id)["hero"], LoginRoadTests.ClientRows()["hero"]);
    }

    [Fact]
    public void An_attached_simulator_times_each_call_and_reports_it_on_the_monitor_connector()
    {
        using var f = new RoadFixture();
        f.SignInAsGuest();
        // The main scene's own first calls are through, and the batch's stage fetch is older than the repeat guard.
        f.Host.Step(60);
        f.Until(WebConnector.GetClearState, what: "the main scene's calls");
        var sim = NetSimulator.Attach();
        try
        {
            f.Host.Step(2);
            WebConnector.Instance.Add<WWWGetStage>().Req();
            var names = new HashSet<string>();
            f.Until(() =>
            {
                names.Add(sim._lastClassName);
                return sim._lastClassName == "WWWGetStage";
            }, what: "the stage fetch's time");
            f.Until(() => WebConnector.GetClearState() && f.Server.Switches.Count("AddMonitHistory") >= 1, what: "the timing report");
            Assert.True(sim._lastElpaseMS >= 0);
            // The report itself is never timed.
            f.Host.Step(30);
            names.Add(sim._lastClassName);
            Assert.DoesNotContain("WWWAddMonitHistory", names);
        }
        finally
        {
            SceneObject.Destroy(sim.Owner);
            f.Host.Step();
        }
        Assert.Null(WebConnector._netSimulator);
    }

    [Fact]
    public void A_developer_login_offers_the_server_picker_and_signs_in_the_guest_id_typed()
    {
        DeveloperSettings.IsDeveloper = true;
        try
        {
            using var f = new RoadFixture();
            Option.SetOption(Option.OptionType.ServicesPolicy, "1");
            f.Until(() => f.LinesWith("Start Login") > 0, what: "the sign-in step");
            var login = f.Host.World.Roots.Select(r => r.Get<LoginScene>()).First(l => l != null)!;
            var combo = login._login!.Find("ServerSelect/Combo")!.Get<Game.Client.Widgets.SimpleComboBox>()!;
            // The scene binds its buttons after the picker set itself up: the picker's own button still opens its list.
            combo._curButton!.Click();
            Assert.True(combo._isListShow);
            Assert.Equal("KOREA_AOS_QA", Option.GetOption(Option.OptionType.SelectedConfig, ""));

            login._login.Find("InputGuest")!.Get<UIButton>()!.Click();
            var input = f.Popup<PopupDevelopTestInput>()!;
            Assert.Equal(PopupDevelopTestInput.InputType.GuestLogin, input._inputType);
            input._input!.Value = "typed-guest";
            f.Click(input, "OK");
            f.Until(() => f.Popup<PopupPlatformLogin>() != null, what: "the sign-in of the typed id");
            Assert.Equal("typed-guest", Global.LoginID);
            Assert.Null(f.Popup<PopupDevelopTestInput>());
        }
        finally
        {
            DeveloperSettings.IsDeveloper = false;
        }
    }
}
