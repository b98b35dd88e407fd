/*
 * Checks how the game's state objects reach the live shell through StateClient: popups, web
 * requests, scenes, markers and menus. Each test opens a ShellHost on a named scene, sets up
 * Global and the managers it needs, acts, and then looks at the real popup, request or component
 * that resulted. Global and PartyManager are shared between tests, so those that use them reset
 * them, partly in finally blocks so that a failed assert does not leave state behind.
 */
using Game.Tests.State;

namespace Game.Tests.Shell;

public class StateClientTests
{
    private static void LoadTables()
    {
        // Level 3 is the row with a reward, item 12 times 50, which the popup test expects back.
        // Item 12 needs its own row and text 9012 as its name.
        TableLoader.LoadText(TableManager.Instance, typeof(DesignTeamLevel), Tables.TableWorld.Doc("teamLevel=\"1\" teamExp=\"100\"",
            "teamLevel=\"2\" teamExp=\"200\"", "teamLevel=\"3\" teamExp=\"300\" rewardItemType=\"12\" rewardItemValue=\"50\""));
        TableLoader.LoadText(TableManager.Instance, typeof(DesignItem), Tables.TableWorld.Doc("id=\"12\" type=\"1\" name=\"9012\""));
        Tables.TestTexts.Use((9012, "Gems"), (PopupLevelUp.TitleTextId, "Team level {0}!"));
    }

    /// <summary>
    /// The accounts differ in experience alone, so a level change comes from nothing else.
    /// </summary>
    private static CUser Account(long exp) => new(7, PlayerWorld.Now, exp, "Aria", 300, 200, 1, PlayerWorld.Now, PlayerWorld.Now, false);

    [Theory]
    [InlineData("Main", true)]
    [InlineData("Battle", false)]
    public void A_team_level_rise_asks_for_the_newest_mail_and_celebrates_only_over_the_main_scene(string scene, bool popup)
    {
        using var shell = new ShellHost(scene);
        Global.Reset();
        LoadTables();
        var root = Global.Instance;
        root._User = Account(150);
        // 150 lies between 100 and 200, which is level 2; 210 passes 200 and reaches level 3.
        // SetData compares the old record with the new one, so the old account has to be in place
        // first.
        root._User.SetData(ref root._User, Account(210));

        // The mail request is expected in both scenes; the scene decides only about the popup.
        Assert.NotNull(WebConnector.Instance.Owner.Get<WWWGetLastStorage>());
        var levelUp = PopupManager.Instance.GetPopupScript<PopupLevelUp>();
        Assert.Equal(popup, levelUp != null);
        if (levelUp != null)
        {
            Assert.Equal("Team level 3!", levelUp.TitleText);
            Assert.Equal([(12, 50L)], levelUp.Rewards.Select(r => (r._itemId, r._count)));
        }
        Global.Reset();
    }

    [Fact]
    public void A_filled_party_goes_out_as_one_call_and_the_unlock_component_lives_on_the_scene_root()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        PartyManager.Reset();
        // A tower of level 1 opens three party slots, which limits what AutoParty may fill.
        TableLoader.LoadText(TableManager.Instance, typeof(DesignTower), Tables.TableWorld.Doc("id=\"1\" level=\"1\" slot=\"3\""));
        var root = Global.Instance;
        root._User = Account(150); // current party slot 1
        root._towerManager.InitTower(new Tower { _level = 1 });
        PartyManager.Instance.SetParty(new Party { _slot = 1, _charIdxList = [5, 0, 7, 0] });

        PartyManager.Instance.AutoParty([9, 11]);

        var req = Assert.Single(WebConnector.Instance.Owner.GetAll<WWWSetParty>()).GetReq<SetPartyReq>();
        Assert.Equal(1, req._curSlot);
        // 9 takes the first empty place, while 5 and 7 stay where they are. The last place is
        // beyond the three open slots and stays 0, so 11 is left out.
        Assert.Equal([5, 9, 7, 0], Assert.Single(req._partyList)._charIdxList);

        var unlock = OpenContent.Instance;
        Assert.Same(SceneDirector.GetCurScene()!._root, unlock.Owner);
        // Asking again must return the component already on the scene root, not add another.
        Assert.Same(unlock, OpenContent.Instance);
        Global.Reset();
        PartyManager.Reset();
    }

    [Theory]
    [InlineData(1, Screen.SystemSetting)]
    [InlineData(0, Screen.NeverSleep)]
    public void A_login_reset_seeds_the_engine_stream_from_the_tick_count_and_sets_the_screen_again(int sleepOption, int sleep)
    {
        using var shell = new ShellHost("Title");
        Option.SetOption(Option.OptionType.ScreenSleep, sleepOption);
        Option.SetOption(Option.OptionType.LowQuality, 1);
        EngineRandom.InitState(12345);
        (Screen.SleepTimeout, Screen.MultiTouchEnabled) = (99, false);
        try
        {
            // The seed is a tick count taken somewhere inside Init, so it is checked against
            // readings from before and after the call.
            var before = Environment.TickCount;
            Global.Instance.Init();
            Assert.InRange(EngineRandom.Seed, before, Environment.TickCount);
            // Draws follow from the seed alone.
            var draws = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToList();
            // Seeding again with the same number must repeat the five draws.
            EngineRandom.InitState(EngineRandom.Seed);
            Assert.Equal(draws, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)));
            Assert.Equal((sleep, true, 30), (Screen.SleepTimeout, Screen.MultiTouchEnabled, Screen.TargetFrameRate));
        }
        finally
        {
            // The login reset leaves the frame rate at 30, so it is put back for the tests that
            // follow.
            Screen.TargetFrameRate = 60;
            Global.Reset();
        }
    }

    [Fact]
    public void The_open_party_editor_decides_who_is_in_the_party_and_the_current_party_does_once_it_closes()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        PartyManager.Reset();
        try
        {
            Global.Instance._User = Account(150); // current party slot 1
            PartyManager.Instance.SetParty(new Party { _slot = 1, _charIdxList = [5, 0, 7, 0] });
            var editor = PopupManager.Instance.Show<PopupPartySetting>(PopupManager.PopupAnimation.None)!;
            editor._curPartySlot = 1;
            // The editor's table goes from slot to position to character: slot 1 now holds 9 and
            // 7, while the stored party still holds 5 and 7. Asking for 9 and 5 therefore tells
            // which of the two answered.
            editor._partyList[1] = new() { [0] = 9, [1] = 7 };
            Assert.Equal((true, true, false), (PartyManager.Instance.IsPartyList(9), PartyManager.Instance.IsPartyList(7), PartyManager.Instance.IsPartyList(5)));
            PopupManager.Instance.Close<PopupPartySetting>(PopupManager.PopupAnimation.None);
            // Lets the closed popup go before the question is asked again. With no editor open,
            // IsInEditedParty gives null rather than false, and the stored party decides.
            shell.Step(30);
            Assert.Null(StateClient.Current.IsInEditedParty(9));
            Assert.Equal((false, true), (PartyManager.Instance.IsPartyList(9), PartyManager.Instance.IsPartyList(5)));
        }
        finally
        {
            Global.Reset();
            PartyManager.Reset();
        }
    }

    [Theory]
    [InlineData("Main", true)]   // sat through the slot in the main scene
    [InlineData("Battle", false)] // elsewhere only now counts, and the slot is over
    public void An_access_slot_counts_from_the_time_the_main_scene_was_entered(string scene, bool complete)
    {
        using var shell = new ShellHost(scene);
        // Outside the main scene there is no enter time, so the slot is laid out from the current
        // time instead.
        var entered = (SceneDirector.GetCurScene() as MainScene)?._enterTime ?? Util.GetCurrentTime();
        shell.Host.SetWallClock(shell.Host.UtcNow.AddMinutes(30));
        shell.Step();
        // The slot runs from 5 to 10 minutes after entry and the clock stands at 30. In the main
        // scene the stay since entry covers it; elsewhere minute 30 alone is compared, and that is
        // past the end.
        var slot = new EventAccess.Data { _idx = 1, _startTime = entered.AddMinutes(5), _endTime = entered.AddMinutes(10) };
        Assert.Equal(scene == "Main" ? entered : null, StateClient.Current.MainSceneEnterTime);
        Assert.Equal(complete, slot.CalcAccess(new EventAccessUserData()));
    }

    [Fact]
    public void New_markers_reach_the_open_popups_and_the_unlocks_find_the_main_menu_and_the_top_bar()
    {
        using var shell = new ShellHost("Main");
        var popup = PopupManager.Instance.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        StateClient.Current.UpdateNew();
        // The popup hears of the new markers while frames run, so the host is stepped before its
        // events are read.
        shell.Step(2);
        Assert.Contains("new", popup.Events);

        var menus = StateClient.Current.Menus;
        Assert.Same(GlobalMenu.Existing!.Owner, menus.MainMenu);
        Assert.Equal("TopUI", menus.TopUI?.Name);
        Assert.Same(StateClient.Current.SceneRoot, menus.TopUI!.Parent);
    }
}
