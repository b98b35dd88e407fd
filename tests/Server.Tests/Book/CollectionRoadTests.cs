using Engine.UI;

namespace Server.Tests.Book;

/// <summary>A collection against the local server: the starter heroes levelled and graded up by the calls make it claimable, it is claimed once and its bonus joins the stats.</summary>
public class CollectionRoadTests
{
    private static void GradeUp(RoadFixture f, Character hero)
    {
        f.Host.Step(30); // past the guard against a repeated request
        var call = WebConnector.Instance.Add<WWWUpGradeCharacter>();
        call.GetReq<UpGradeCharacterReq>()._char = hero;
        call.Req();
        var grade = hero._grade;
        f.Until(() => WebConnector.GetClearState() && Global.Instance._inventory._char.Get(hero._idx)!._grade == grade + 1, what: "the grade-up");
        foreach (var fx in PopupManager.Instance.OpenNames.Where(n => n.Contains("GradeUp")).ToList()) PopupManager.Instance.CloseTopPopup();
    }

    private static void LevelUp(RoadFixture f, Character hero)
    {
        f.Host.Step(30); // past the guard against a repeated request
        var call = WebConnector.Instance.Add<WWWUpLevelCharacter>();
        call.GetReq<UpLevelCharacterReq>()._char = hero;
        call.Req();
        var level = hero._level;
        f.Until(() => WebConnector.GetClearState() && Global.Instance._inventory._char.Get(hero._idx)!._level == level + 1, what: "the level-up");
    }

    [Fact]
    public void The_starter_heroes_graded_up_make_collection_1_claimable_it_is_claimed_once_and_its_bonus_shows_in_the_stats()
    {
        using var f = new RoadFixture();
        TutorialRoadTests.SignIn(f);
        var account = Global.Instance._User._id;
        // Only the purse is seeded (gold and the grade's stones the sample's start lacks); the heroes grow by the calls.
        Seed(f, account, "UPDATE currency SET count = 100000 WHERE account_id = $a AND design_id = 1");
        Seed(f, account, "INSERT INTO item (account_id, design_id, count) VALUES ($a, 113, 3)");
        f.NewRun();
        TutorialRoadTests.SignIn(f);
        var heroes = Global.Instance._inventory._char;
        Character Of(int design) => heroes.FindCharacter(design)!;
        var cap = TableManager.Get<DesignCharacterUpgrade>()!.GetData(Of(1003).GetDesignCharacter()!._upgradeType, 1)!._maxLevel;
        foreach (var design in new[] { 1001, 1002, 1003 })
            while (Of(design)._level < cap) LevelUp(f, Of(design));
        GradeUp(f, Of(1001));
        GradeUp(f, Of(1002));
        Assert.Equal((2, 2, 1, cap), (Of(1001)._grade, Of(1002)._grade, Of(1003)._grade, Of(1003)._level));

        var popup = PopupManager.Instance.Show<PopupCollection>(PopupManager.PopupAnimation.None)!;
        popup.InitPopup();
        f.Host.Step(2);
        var before = popup._count!.Text;
        SceneObject Row() => Enumerable.Range(0, popup._wrapContentBase!.ChildCount).Select(popup._wrapContentBase!.GetChild).First(r => r.ActiveSelf && r.Name == "1");
        var row = Row();
        Assert.False(row.Find("GetBtn/On")!.ActiveSelf);

        // The last grade-up while the popup is open lights the claim button of the same row.
        GradeUp(f, Of(1003));
        Assert.Same(row, Row());
        Assert.True(row.Find("GetBtn/On")!.ActiveSelf);
        Assert.NotEqual(before, popup._count!.Text);

        var hero = Of(1001);
        var attack = hero.GetAttack(null, null);
        row.Find("GetBtn/Button")!.Get<UIButton>()!.Click();
        Assert.Single(WebConnector.Instance.Owner.GetAll<WWWRewardCollection>());
        f.Until(() => WebConnector.GetClearState() && CollectionManager.Instance.IsComplete(1), what: "the claim");
        Assert.True(hero.GetAttack(null, null) > attack, $"attack {attack} -> {hero.GetAttack(null, null)}");
        var bonus = PopupManager.Instance.GetPopupScript<PopupCollectionFunctionRewardGet>();
        Assert.NotNull(bonus);
        Assert.Equal(1, bonus!.CollectionId);
        var server = LoginRoadTests.AccountRows(f.Server, account);
        var client = LoginRoadTests.ClientRows();
        foreach (var kind in new[] { "collection", "hero", "item", "currency" }) Assert.Equal((kind, server[kind]), (kind, client[kind]));

        // Closing the bonus shows the rewards; the row is complete now and a second claim is the server's to refuse.
        bonus.Owner.Find("Close")!.Get<UIButton>()!.Click();
        Assert.NotNull(PopupManager.Instance.GetPopupScript<PopupMailGetAll>());
        Assert.Equal(1, popup._viewList[^1]._id);
        Assert.Equal(1, f.Server.Store.Open() is var db ? CountClaims(db, account) : 0);
    }

    private static void Seed(RoadFixture f, int account, string sql)
    {
        using var db = f.Server.Store.Open();
        using var cmd = global::Server.Store.AccountStore.Command(db, null, sql, ("$a", account));
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    private static long CountClaims(System.Data.Common.DbConnection db, int account)
    {
        using (db)
        using (var cmd = global::Server.Store.AccountStore.Command(db, null, "SELECT count(*) FROM collection WHERE account_id = $a AND collection_id = 1", ("$a", account)))
            return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
