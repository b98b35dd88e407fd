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
}
