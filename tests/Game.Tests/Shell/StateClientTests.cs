using Game.Tests.State;

namespace Game.Tests.Shell;

public class StateClientTests
{
    private static void LoadTables()
    {
        TableLoader.LoadText(TableManager.Instance, typeof(DesignTeamLevel), Tables.TableWorld.Doc("teamLevel=\"1\" teamExp=\"100\"",
            "teamLevel=\"2\" teamExp=\"200\"", "teamLevel=\"3\" teamExp=\"300\" rewardItemType=\"12\" rewardItemValue=\"50\""));
        TableLoader.LoadText(TableManager.Instance, typeof(DesignItem), Tables.TableWorld.Doc("id=\"12\" type=\"1\" name=\"9012\""));
        Tables.TestTexts.Use((9012, "Gems"), (PopupLevelUp.TitleTextId, "Team level {0}!"));
    }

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
        root._User.SetData(ref root._User, Account(210));

        Assert.NotNull(WebConnector.Instance.Owner.Get<WWWGetLastStorage>());
        var levelUp = PopupManager.Instance.GetPopupScript<PopupLevelUp>();
        Assert.Equal(popup, levelUp != null);
        if (levelUp != null) Assert.Equal(("Team level 3!", "Gems x 50"), (levelUp.TitleText, levelUp.RewardText));
        Global.Reset();
    }

    [Fact]
    public void A_filled_party_goes_out_as_one_call_and_the_unlock_component_lives_on_the_scene_root()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        PartyManager.Reset();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignTower), Tables.TableWorld.Doc("id=\"1\" level=\"1\" slot=\"3\""));
        var root = Global.Instance;
        root._User = Account(150); // current party slot 1
        root._towerManager.InitTower(new Tower { _level = 1 });
        PartyManager.Instance.SetParty(new Party { _slot = 1, _charIdxList = [5, 0, 7, 0] });

        PartyManager.Instance.AutoParty([9, 11]);

        var req = Assert.Single(WebConnector.Instance.Owner.GetAll<WWWSetParty>()).GetReq<SetPartyReq>();
        Assert.Equal(1, req._curSlot);
        Assert.Equal([5, 9, 7, 0], Assert.Single(req._partyList)._charIdxList);

        var unlock = OpenContent.Instance;
        Assert.Same(SceneDirector.GetCurScene()!._root, unlock.Owner);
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
            var before = Environment.TickCount;
            Global.Instance.Init();
            Assert.InRange(EngineRandom.Seed, before, Environment.TickCount);
            // Draws follow from the seed alone.
            var draws = Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)).ToList();
            EngineRandom.InitState(EngineRandom.Seed);
            Assert.Equal(draws, Enumerable.Range(0, 5).Select(_ => EngineRandom.Range(0, 1000)));
            Assert.Equal((sleep, true, 30), (Screen.SleepTimeout, Screen.MultiTouchEnabled, Screen.TargetFrameRate));
        }
        finally
        {
            Screen.TargetFrameRate = 60;
            Global.Reset();
        }
    }
}
