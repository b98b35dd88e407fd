using Engine.UI;
using Game.Client.Widgets;

namespace Server.Tests.Book;

/// <summary>The hero book against the local server: the detail's toggles and the book reward of an owned hero, granted once.</summary>
public class BookRoadTests
{
    private static void Press(PopupBase popup, string path) => popup.Owner.Find(path)!.Get<UIButton>()!.Click();

    private static string Rows(int account, RoadFixture f, params string[] kinds)
    {
        var server = LoginRoadTests.AccountRows(f.Server, account);
        var client = LoginRoadTests.ClientRows();
        return string.Join("\n", kinds.Select(k => $"{k}: {(server[k] == client[k] ? "same" : $"server {server[k]} client {client[k]}")}"));
    }

    /// <summary>The fame, grade and nation pictures a hero sheet shows.</summary>
    internal static (string fame, string grade, string nation) Pictures(SceneObject sheet) =>
        (Sprite(sheet, "Fame"), Sprite(sheet, "Grade"), Sprite(sheet, "Nation/Icon"));

    internal static (string fame, string grade, string nation) Pictures(Character hero) =>
        (hero.GetDesignCharacterFame()!._textSprite._image!, hero.GetDesignCharacterGrade()!._sprite._image!, hero.GetDesignCharacterNation()!._sprite._image!);

    private static string Sprite(SceneObject sheet, string path) => sheet.Find(path)!.Get<UISprite>()!.SpriteName;

    [Fact]
    public void An_owned_heros_book_reward_is_granted_once_and_the_detail_toggles_between_the_maximum_and_the_start()
    {
        using var f = new RoadFixture();
        TutorialRoadTests.SignIn(f);
        var account = Global.Instance._User._id;
        var hero = Global.Instance._inventory._char.GetList().First(h => !Global.Instance._gameData.IsBookCharacter(h._designId));
        var book = PopupManager.Instance.Show<PopupBookCharacter>(PopupManager.PopupAnimation.None)!;
        book.InitPopup();
        f.Host.Step(2);

        book.SelectItem(null, new Character { _idx = hero._designId, _designId = hero._designId });
        Assert.Single(WebConnector.Instance.Owner.GetAll<WWWRewardBookCharacter>());
        var detail = PopupManager.Instance.GetPopupScript<PopupBookCharacterDetail>()!;
        f.Until(() => WebConnector.GetClearState() && Global.Instance._gameData.IsBookCharacter(hero._designId), what: "the book reward");
        var same = string.Join("\n", new[] { "hero_book", "item", "currency" }.Select(k => $"{k}: same"));
        Assert.Equal(same, Rows(account, f, "hero_book", "item", "currency"));

        // The detail opens at the maximum, both markers on; the toggles go to grade 1 level 1 and to enchant 0.
        var c = detail._character!;
        Assert.Equal((detail._maxGrade, detail._maxLevel, detail._maxEnchant), (c._grade, c._level, c._enchantLevel));
        Assert.True(detail.Owner.Find("Btn/MaxLevel/On")!.ActiveSelf && detail.Owner.Find("Btn/MaxUpgrade/On")!.ActiveSelf);
        // Its pictures are the hero's own: fame, grade, nation and the figure of its design row.
        Assert.Equal(Pictures(c), Pictures(detail.Owner));
        Assert.Equal(c.GetDesignCharacter()!._skeletonData._data, detail.Owner.Find("Figure")!.GetInChildren<ObjectSkeleton>(true)!._dataName);
        Press(detail, "Btn/MaxLevel/Toggle");
        Assert.Equal((1, 1), (c._grade, c._level));
        Assert.Equal(Pictures(c), Pictures(detail.Owner)); // the grade picture follows the toggle
        Assert.True(detail.Owner.Find("Btn/MaxLevel/Off")!.ActiveSelf);
        Press(detail, "Btn/MaxUpgrade/Toggle");
        Assert.Equal(0, c._enchantLevel);
        Assert.All(c._equip, Assert.False);
        Assert.False(detail.Owner.Find("Name/EnchantInfo")!.ActiveSelf);
        Press(detail, "Btn/MaxLevel/Toggle");
        Assert.Equal((detail._maxGrade, detail._maxLevel), (c._grade, c._level));
        Press(detail, "Close");
        f.Host.Step(30);

        // Registered now: a second opening asks nothing.
        book.SelectItem(null, new Character { _idx = hero._designId, _designId = hero._designId });
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWRewardBookCharacter>());
        // A hero the player does not own claims nothing either.
        var owned = Global.Instance._inventory._char.GetList().Select(h => h._designId).ToHashSet();
        var other = book._bookCharacterList!.ViewList.First(e => !owned.Contains(e._designId));
        book.SelectItem(null, other);
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWRewardBookCharacter>());
    }
}
