/*
 * Covers the developer tools: the menu, the command input, the handlers of the test calls'
 * answers, the server picker and the network simulator. The command tests choose a command with
 * InitPopup, write into the input fields and call Run, then look for either a message box or a
 * call attached to WebConnector's object. The answer tests need no server: Answered builds a call,
 * puts a request and an answer into it and runs its Ack, after which the client's own state is
 * read. The picker's parsing and the simulator are tested without a shell.
 */
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Shell;
using InputType = Game.Client.Popups.Develop.PopupDevelopTestInput.InputType;

namespace Game.Tests.Popups;

/// <summary>The developer menu and command input, the test calls' answer handlers, the server picker and the network simulator.</summary>
public class DevelopPopupTests
{
    /// <summary>
    /// The developer flag is static, so it is put back in the finally block even when the popup
    /// fails to open. The menu must therefore read it during Show or InitPopup; read any later, it
    /// would be false.
    /// </summary>
    private static PopupDevelopTest Menu(bool developer)
    {
        DeveloperSettings.IsDeveloper = developer;
        try
        {
            var menu = PopupManager.Instance.Show<PopupDevelopTest>(PopupManager.PopupAnimation.None)!;
            menu.InitPopup();
            return menu;
        }
        finally { DeveloperSettings.IsDeveloper = false; }
    }

    /// <summary>
    /// Looks at direct children alone: a button nested deeper in the layout is not listed.
    /// </summary>
    private static List<string> ShownButtons(PopupBase popup) =>
        popup.Owner.Children.Where(c => c.ActiveSelf && c.Get<UIButton>() != null).Select(c => c.Name).ToList();

    [Fact]
    public void The_menu_shows_its_commands_only_to_developers_and_never_the_two_battles()
    {
        using var shell = new ShellHost("Main");
        Assert.Equal(["Close"], ShownButtons(Menu(developer: false)));
        var shown = ShownButtons(Menu(developer: true));
        // The number counts every shown button among the popup's direct children, so a command
        // added to the menu has to raise it.
        Assert.Equal(23, shown.Count);
        Assert.DoesNotContain("DevelopBattle2", shown);
        Assert.DoesNotContain("DevelopBattle3", shown);
        // The keys of InputButtons are object names in the layout; a renamed button would break
        // the match here.
        Assert.All(PopupDevelopTest.InputButtons.Keys, k => Assert.Contains(k, shown));
        // Every caption is a text of the language table, none written into the layout.
        var menu = PopupManager.Instance.GetPopupScript<PopupDevelopTest>()!;
        // The "×" label is exempt because it is a sign and not a text to translate.
        Assert.All(menu.Owner.GetAllInChildren<UILabel>(true).Where(l => l.Text != "×"), l => Assert.NotNull(l.Owner.Get<LanguageApply>()));
    }

    [Theory]
    // No command: the input stays as the layout has it.
    [InlineData(InputType.None, "Input", 0)]
    [InlineData(InputType.GuestLogin, "Input", 0)]
    [InlineData(InputType.GuestLoginLocal, "Input", 0)]
    [InlineData(InputType.AddItem, "", 2)]
    [InlineData(InputType.AddChar, "", 4)]
    [InlineData(InputType.SetTeamLevelExp, "Input", 0)]
    [InlineData(InputType.AddTeamLevelExp, "Input", 0)]
    [InlineData(InputType.ClearStage, "", 2)]
    [InlineData(InputType.ResetStage, "Input", 0)]
    [InlineData(InputType.UpgradeLevel, "", 2)]
    [InlineData(InputType.TutorialReset, "Input", 0)]
    [InlineData(InputType.AddStorage, "", 3)]
    [InlineData(InputType.MissionReset, "", 2)]
    [InlineData(InputType.MissionClear, "", 2)]
    [InlineData(InputType.AltarLevel, "", 2)]
    public void Each_command_shows_its_inputs_with_their_hints(InputType type, string single, int inSet)
    {
        using var shell = new ShellHost("Main");
        var popup = PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.None)!;
        popup.InitPopup(type);
        Assert.Equal(type, popup._inputType);
        // The parameter single is "Input" when the lone field is expected and empty when it is
        // not. The lone field and the set of nine exclude each other, as the rows above show.
        Assert.Equal(single == "Input", popup._input!.Owner.ActiveSelf);
        // The count field stays hidden for all of these commands, yet its default must still be
        // "1".
        Assert.False(popup._count!.Owner.ActiveSelf);
        Assert.Equal("1", popup._count.DefaultText);
        Assert.Equal(inSet > 0, popup._inputSet!.ActiveSelf);
        var set = new[] { popup._input1, popup._input2, popup._input3, popup._input4, popup._input5, popup._input6, popup._input7, popup._input8, popup._input9 };
        // For AddChar this expects four of the nine fields to be shown, and the next check expects
        // the defaults of the first four to be the texts of Hints[AddChar][0] to [3].
        Assert.Equal(inSet, set.Count(i => i!.Owner.ActiveSelf));
        // With inSet 0 there is nothing to go through, so Hints is not looked up and a command
        // without hints does not throw.
        Assert.All(set.Take(inSet), i => Assert.Equal(Enumerable.Range(0, inSet).Select(n => LanguageApply.TextOf(PopupDevelopTestInput.Hints[type][n])),
            set.Take(inSet).Select(x => x!.DefaultText)));
        Assert.True(popup.Owner.Find("OK")!.ActiveSelf && popup.Owner.Find("Close")!.ActiveSelf);
    }

    /// <summary>
    /// Calls are components on the connector's object, so a request can be read back there without
    /// an answer. The lookup is by type, which is enough as long as a test sends one call of that
    /// type.
    /// </summary>
    private static T? Sent<T>() where T : WWWData => WebConnector.Instance.Owner.Get<T>();

    [Fact]
    public void A_command_refused_by_its_check_shows_its_box_and_sends_nothing()
    {
        using var shell = new ShellHost("Main");
        ShellHost.LoadGameTables();
        // One popup serves all commands; InitPopup switches it to the next.
        var popup = PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.None)!;
        (InputType type, string[] values, int box)[] refused =
        [
            (InputType.AddItem, ["999999"], PopupDevelopTestInput.TextNotInTable),
            (InputType.AddChar, ["999999"], PopupDevelopTestInput.TextNotInTable),
            (InputType.ClearStage, ["999"], PopupDevelopTestInput.TextNoWorld),
            (InputType.UpgradeLevel, ["999999", "1"], PopupDevelopTestInput.TextNoUpgrade),
            (InputType.MissionClear, ["999999"], PopupDevelopTestInput.TextNoMission),
            (InputType.AltarLevel, ["999999", "1"], PopupDevelopTestInput.TextNoAltar),
            (InputType.AddStorage, ["abc"], PopupDevelopTestInput.TextNotANumber),
        ];
        foreach (var (type, values, box) in refused)
        {
            popup.InitPopup(type);
            popup._input1!.Value = values[0];
            // A case with one value leaves the second field as InitPopup set it.
            if (values.Length > 1) popup._input2!.Value = values[1];
            popup.Run(null);
            Assert.True(MsgBox.Instance.Open.Any(b => b.Text == LanguageApply.TextOf(box)), $"{type}: no box {box}");
        }
        // Asked for by the base type after the loop, so a call of any kind sent by any of the
        // seven commands would be found.
        Assert.Null(WebConnector.Instance.Owner.GetAll<WWWData>().FirstOrDefault());

        // A known upgrade at a level its table lacks is refused by the level's box.
        var upgrade = TableManager.Get<DesignUpgrade>()!.DataList[0]._id;
        popup.InitPopup(InputType.UpgradeLevel);
        popup._input1!.Value = upgrade.ToString(System.Globalization.CultureInfo.InvariantCulture);
        popup._input2!.Value = "99999";
        popup.Run(null);
        Assert.Contains(MsgBox.Instance.Open, b => b.Text == LanguageApply.TextOf(PopupDevelopTestInput.TextNoLevel));
    }

    [Fact]
    public void The_commands_fill_their_requests_as_the_inputs_read()
    {
        using var shell = new ShellHost("Main");
        ShellHost.LoadGameTables();
        var popup = PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.None)!;

        popup.InitPopup(InputType.TutorialReset);
        popup._input!.Value = "-1";
        popup.Run(null);
        // -1 stands for all tutorials, and the request lists them one by one: 10001 to 10015.
        Assert.Equal(Enumerable.Range(10001, 15), Sent<WWWTestTutorial>()!.Request._tutorial);

        // Empty grade and level count as 1, an empty enchant as 0.
        popup.InitPopup(InputType.AddChar);
        popup._input1!.Value = "";
        popup.Run(null);
        var hero = Sent<WWWTestAddChar>()!.Request;
        // The empty hero id is sent as 0 and is not held back by the table check that refuses
        // 999999.
        Assert.Equal((0, 1, 1, 0), (hero._charId, hero._grade, hero._level, hero._enchantLevel));

        // An altar id below 1 is the reset.
        popup.InitPopup(InputType.AltarLevel);
        popup._input1!.Value = "-1";
        popup.Run(null);
        // The reset goes out although no altar has the id -1, so it has to be recognised before
        // the check that refuses unknown altars.
        Assert.True(Sent<WWWTestAltarLevel>()!.Request._isReset);

        popup.InitPopup(InputType.SetTeamLevelExp);
        // The value is larger than an int can hold (2147483647), so the field must be read as a
        // long.
        popup._input!.Value = "12345678901";
        popup.Run(null);
        var exp = Sent<WWWTestTeamLevelUp>()!.Request;
        Assert.Equal((false, 12345678901L), (exp._isAdd, exp._exp));

        // A stage reset of every world clears the options of the last world played.
        Option.SetOption(Option.OptionType.LastPlayWorld, 3);
        popup.InitPopup(InputType.ResetStage);
        popup._input!.Value = "0";
        popup.Run(null);
        // The fallback passed here is 0, so reading 1 shows that the option was written back to
        // world 1 and not merely removed.
        Assert.Equal(1, Option.GetOption(Option.OptionType.LastPlayWorld, 0));
        var stage = Sent<WWWTestClearStage>()!.Request;
        Assert.Equal((true, 0, 0), (stage._isReset, stage._worldId, stage._stage));
    }

    /// <summary>
    /// Stands in for the server's reply. Request and answer have to be in place before Ack runs,
    /// because the handlers read both: the upgrade handler, for one, learns from the request
    /// whether it is a reset.
    /// </summary>
    private static T Answered<T>(ReqParam req, AckParam ack) where T : WWWData, new()
    {
        var call = WebConnector.Instance.Add<T>();
        call._reqParam = req;
        call._ackParam = ack;
        call.Ack();
        return call;
    }

    [Fact]
    public void An_upgrade_reset_empties_the_upgrades_whatever_the_answer_carries_and_a_level_replaces_one()
    {
        using var shell = new ShellHost("Main");
        var upgrades = Global.Instance._upgrades;
        upgrades[5] = new UpgradeData { _idx = 1, _designId = 5, _level = 3 };
        upgrades[6] = new UpgradeData { _idx = 2, _designId = 6, _level = 1 };
        // The answer carries upgrade 5 at level 4, which takes the place of the stored level 3.
        Answered<WWWTestUpgrade>(new TestUpgradeReq { _data = new UpgradeData { _designId = 5, _level = 4 } },
            new TestUpgradeAck { _result = WWWData.STATE.STATE_SUCCESS, _data = [new UpgradeData { _idx = 1, _designId = 5, _level = 4 }] });
        Assert.Equal(4, upgrades[5]._level);
        // Level 0 in the request removes the upgrade; the answer names none, so the id to remove
        // comes from the request.
        Answered<WWWTestUpgrade>(new TestUpgradeReq { _data = new UpgradeData { _designId = 6, _level = 0 } }, new TestUpgradeAck());
        Assert.False(upgrades.ContainsKey(6));
        // The design id -1 asks for a full reset. Upgrade 5 must go, and upgrade 7 from the answer
        // must not be put in.
        Answered<WWWTestUpgrade>(new TestUpgradeReq { _data = new UpgradeData { _designId = -1 } },
            new TestUpgradeAck { _data = [new UpgradeData { _idx = 9, _designId = 7, _level = 2 }] });
        Assert.Empty(upgrades);
    }

    [Fact]
    public void A_stage_reset_replaces_the_whole_progress_and_returns_to_the_main_scene()
    {
        using var shell = new ShellHost("Main");
        // The scene is settled first, so that the change seen at the end is the one the answer
        // starts.
        shell.SettleIn("Main");
        var stages = StageManager.Instance;
        stages.SetStageList([new Stage { _idx = 1, _worldId = 1, _stage = 1, _playCount = 1 }, new Stage { _idx = 2, _worldId = 2, _stage = 1, _playCount = 1 }], true);
        Answered<WWWTestClearStage>(new TestClearStageReq { _isReset = true, _worldId = 2 },
            new TestClearStageAck { _list = [new Stage { _idx = 1, _worldId = 1, _stage = 1, _playCount = 1 }] });
        // The answer leaves out world 2, so its stage must disappear instead of staying beside the
        // new list. The progress is kept by world and then by stage, and is flattened here.
        Assert.Equal([(1, 1)], stages._stage.Values.SelectMany(w => w.Values).Select(s => (s._worldId, s._stage)));
        Assert.True(shell.Changing);
        Assert.Equal(MainScene.SceneName, SceneDirector.Instance.LastRequested);
    }

    [Fact]
    public void A_hero_grant_marks_its_heroes_new_and_a_hero_reset_empties_the_heroes_as_loaded()
    {
        using var shell = new ShellHost("Main");
        var heroes = Global.Instance._inventory._char;
        // Marked as loaded beforehand so that the last check can tell whether the reset keeps that
        // state.
        heroes.SetLoaded();
        Answered<WWWTestAddChar>(new TestAddCharReq(), new TestAddCharAck { _chars = [new Character { _idx = 7, _designId = 1001, _grade = 1, _level = 1 }] });
        Assert.True(heroes.Get(7)!._isNew);
        Answered<WWWTestResetChar>(new TestResetCharReq(), new TestResetCharAck());
        Assert.Equal(0, heroes.Count());
        // An emptied list has to stay loaded, or it would look like one whose heroes have not
        // arrived yet.
        Assert.True(heroes.IsLoaded && !heroes.IsLoading);
    }

    /// <summary>
    /// Each of the first five entries breaks one rule of the picker: a live set, another platform,
    /// another store, or another region twice. Just the last two may come through, and their
    /// addresses take different parts of the version.
    /// </summary>
    private const string Configs = """
        <Root>
          <Config ConfigName="KOREA_AOS_LIVE" ConfigURL="http://a/{0}.{1}.{2}/E.xml" />
          <Config ConfigName="KOREA_IOS_QA" ConfigURL="http://b/{0}.{1}.{2}/E.xml" />
          <Config ConfigName="KOREA_ONESTORE_QA" ConfigURL="http://c/E.xml" />
          <Config ConfigName="JAPAN_AOS_QA" ConfigURL="http://d/E.xml" />
          <Config ConfigName="Global_AOS_QA" ConfigURL="http://e/E.xml" />
          <Config ConfigName="KOREA_AOS_QA" ConfigURL="http://f/{0}.{1}.{2}/E.xml" />
          <Config ConfigName="KOREA_AOS_DEV" ConfigURL="http://g/{2}/E.xml" />
        </Root>
        """;

    [Fact]
    public void The_picker_skips_the_store_region_and_live_sets_and_formats_each_address_with_the_version()
    {
        // With version 1.3.6 the placeholder {2} is the last number, 6; an address may leave the
        // others out. The result keeps the order of the document.
        Assert.Equal([("KOREA_AOS_QA", "http://f/1.3.6/E.xml"), ("KOREA_AOS_DEV", "http://g/6/E.xml")], ServerSelect.ReadConfigs(Configs, 1, 3, 6));
        // A document that cannot be parsed gives an empty list and no exception.
        Assert.Empty(ServerSelect.ReadConfigs("<Root", 1, 3, 6));
    }

    [Theory]
    [InlineData("KOREA_AOS_LIVE")]
    [InlineData("NOWHERE")]
    [InlineData("")]
    public void A_stored_choice_the_picker_does_not_offer_becomes_the_first_offered(string stored)
    {
        using var shell = new ShellHost("Main");
        // Has to be stored before SetUp, which reads the option and replaces a name it does not
        // offer.
        Option.SetOption(Option.OptionType.SelectedConfig, stored);
        var obj = Templates.Instantiate("Common/", "Prefab_LoginScene", shell.World.Roots[0], "Login").Find("ServerSelect")!;
        obj.SetActive(true);
        var picker = obj.Get<ServerSelect>()!;
        picker.SetUp();
        Assert.Equal("KOREA_AOS_QA", Option.GetOption(Option.OptionType.SelectedConfig, ""));
        // The address label and the combo's caption must both follow the replacement, not the
        // stored name.
        Assert.Equal(picker._dicConfig["KOREA_AOS_QA"], obj.Find("URL/Background/Label")!.Get<UILabel>()!.Text);
        Assert.Equal("KOREA_AOS_QA", obj.Find("Combo/Current/Label")!.Get<UILabel>()!.Text);
        // Choosing the current one changes nothing.
        picker.OnSelect(0);
        Assert.False(shell.Changing);
    }

    [Theory]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData("250", 250)]
    [InlineData("-5", -5)]
    public void The_simulator_delay_reads_its_field_as_a_number(string text, long ms)
    {
        // The delay is kept as the text of an input field; text that is no number counts as 0,
        // while a negative number passes through unchanged.
        var sim = new NetSimulator { _IntentionalDelayMS = text };
        Assert.Equal(ms, sim.GetDelayValue());
        // The division is by a float: 250 ms gives 0.25 s, where whole-number division would give
        // 0.
        Assert.Equal(ms / 1000f, sim.GetDelaySeconds());
    }

    [Fact]
    public void The_simulator_keeps_the_last_call_but_the_progress_uploads()
    {
        var sim = new NetSimulator();
        sim.SetElapseValue("WWWGetStage", 120);
        sim.SetElapseValue("WWWMissionProgress", 5);
        sim.SetElapseValue("WWWAchievementProgress", 6);
        // Both values still belong to the first call, so the two progress uploads changed neither
        // the name nor the time.
        Assert.Equal(("WWWGetStage", 120L), (sim._lastClassName, sim._lastElpaseMS));
    }
}
