using Engine.Core;
using Engine.UI;

namespace Server.Tests;

/// <summary>The first help of a fresh guest against the local server: shown once per account, kept by the server.</summary>
public class TutorialRoadTests
{
    internal static void SignIn(RoadFixture f)
    {
        Option.SetOption(Option.OptionType.ServicesPolicy, "1");
        f.ChooseGuest();
        WaitForMain(f);
    }

    private static void WaitForMain(RoadFixture f) =>
        f.UntilMain(() => WebConnector.GetClearState() && !PopupManager.Instance.IsOpenPopup<PopupLock>());

    /// <summary>The start notices of a first main scene (the special events) are closed, then the party button is pressed.</summary>
    internal static void OpenParty(RoadFixture f)
    {
        f.Until(() =>
        {
            var top = PopupManager.Instance.GetTopPopup();
            if (top == null) return true;
            PopupManager.Instance.CloseTopPopup();
            return false;
        }, what: "the start notices to end");
        GlobalMenu.Existing!.Owner.Find("Menu/Party")!.Get<UIButton>()!.Click();
        f.Until(() => PopupManager.Instance.IsOpenPopup<PopupPartySetting>(), what: "the party popup");
        // Its open motion ends.
        f.Host.Step(30);
    }

    private static long Saves(RoadFixture f, int account, int type)
    {
        using var db = f.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null,
            "SELECT count(*) FROM client_save WHERE account_id = $a AND type = $t AND value = '1'", ("$a", account), ("$t", type));
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_fresh_guests_first_party_shows_its_help_dismissing_stores_it_once_and_the_next_start_shows_it_no_more()
    {
        using var f = new RoadFixture();
        SignIn(f);
        var account = Global.Instance._User._id;
        OpenParty(f);
        Assert.True(Tutorial.IsTutorial(), "the party help shows on a first visit");
        var overlay = SceneDirector.GetCurScene()!._root.Find(Tutorial.RootName + "/First_PartySetting");
        Assert.NotNull(overlay);
        Assert.Equal(0, Saves(f, account, 10005));

        overlay!.Find("Card/Confirm")!.Get<UIButton>()!.Click();
        Assert.False(Tutorial.IsTutorial());
        f.Until(() => WebConnector.GetClearState() && Saves(f, account, 10005) == 1, what: "the stored step");
        Assert.Equal(LoginRoadTests.AccountRows(f.Server, account)["client_save"], LoginRoadTests.ClientRows()["client_save"]);

        // The next start of the game: the server hands the step back and the help stays away.
        f.NewRun();
        SignIn(f);
        Assert.True(Tutorial.IsClear(Tutorial.Type.First_PartySetting));
        OpenParty(f);
        Assert.False(Tutorial.IsTutorial());
        Assert.Equal(1, Saves(f, account, 10005));
    }
}
