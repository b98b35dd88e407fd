/*
 * Checks the collection list against a small made-up table and four owned heroes. Open builds that
 * world, shows the popup and steps two frames so that the first tab is selected; the tests then
 * read the ordered _viewList, the counter label and the row objects. The manager singletons are
 * shared state, so Open resets them before filling them. The caller owns the returned shell and
 * disposes it.
 */
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Popups;

/// <summary>The collection list: its order, its counter and a grade-up lighting a claim button in place.</summary>
public class CollectionPopupTests
{
    /// <summary>Ten collections of group 1: 3 complete, 1 and 7 claimable with hero 1001 at grade 2, 2 waiting for hero 1002 at grade 2.</summary>
    private static (ShellHost Shell, PopupCollection Popup) Open()
    {
        var shell = new ShellHost("Main");
        Global.Reset();
        CollectionManager.Reset();
        // Hero 1001 has grade 2, so 1 and 7 are ready. Collection 2 lacks one grade of hero 1002,
        // and the default rows ask for hero 1009, who is not owned. Collection 3 stands alone in
        // group 2, which the "Extra" filter picks out.
        var rows = Enumerable.Range(1, 10).Select(id => id switch
        {
            1 or 7 => $"id=\"{id}\" group=\"1\" characterId=\"1001\" needGrade=\"2\"",
            2 => "id=\"2\" group=\"1\" characterId=\"1001,1002,1003,1004\" needGrade=\"1,2,0,0\"",
            3 => "id=\"3\" group=\"2\" characterId=\"1001\" needGrade=\"1\"",
            _ => $"id=\"{id}\" group=\"1\" characterId=\"1009\" needGrade=\"1\"",
        }).ToArray();
        TableLoader.LoadText(TableManager.Instance, typeof(DesignCollection), Tables.TableWorld.Doc(rows));
        var heroes = Global.Instance._inventory._char;
        heroes.Add(1, new Character { _idx = 1, _designId = 1001, _grade = 2 });
        heroes.Add(2, new Character { _idx = 2, _designId = 1002, _grade = 1 });
        heroes.Add(3, new Character { _idx = 3, _designId = 1003, _grade = 1 });
        heroes.Add(4, new Character { _idx = 4, _designId = 1004, _grade = 1 });
        CollectionManager.Instance.SetList([3]);
        var popup = PopupManager.Instance.Show<PopupCollection>(PopupManager.PopupAnimation.None)!;
        popup.InitPopup();
        shell.Step(2); // the first tab selects on the next frame
        return (shell, popup);
    }

    /// <summary>
    /// Rows are named after their collection id. Hidden children are skipped, and Single fails
    /// unless exactly one shown row has the id.
    /// </summary>
    private static SceneObject Row(PopupCollection p, int id) =>
        Enumerable.Range(0, p._wrapContentBase!.ChildCount).Select(p._wrapContentBase.GetChild).Single(r => r.ActiveSelf && r.Name == id.ToString());

    [Fact]
    public void Claimable_rows_come_first_then_incomplete_then_complete_and_the_counter_counts_done_or_ready()
    {
        var (shell, popup) = Open();
        using (shell)
        {
            Assert.Equal([1, 7, 2, 4, 5, 6, 8, 9, 10, 3], popup._viewList.Select(r => r._id));
            // Collections 1 and 7 are ready and 3 is done, which makes three of ten.
            Assert.Equal("3 / 10", popup._count!.Text);
            // Four heroes show four cards and hide the other six; the complete row shows its mark instead of the button.
            Assert.Equal(4, Row(popup, 2).Find("IconPosition")!.GetAllInChildren<ItemCharacterCard>().Count(c => c.Owner.ActiveSelf));
            Assert.Equal((true, false), (Row(popup, 1).Find("GetBtn/On")!.ActiveSelf, Row(popup, 2).Find("GetBtn/On")!.ActiveSelf));

            popup.SelectFilter("Rare"); // a group without rows
            Assert.Empty(popup._viewList);
            popup.SelectFilter("Extra");
            Assert.Equal([3], popup._viewList.Select(r => r._id));
            Assert.True(Row(popup, 3).Find("Complete")!.ActiveSelf);
            Assert.False(Row(popup, 3).Find("GetBtn")!.ActiveSelf);
        }
    }

    [Fact]
    public void A_grade_up_lights_the_claim_button_of_its_collection_without_rebuilding_the_rows()
    {
        var (shell, popup) = Open();
        using (shell)
        {
            var row = Row(popup, 2);
            // A card may have no hero, hence the null check; this one is screened because hero
            // 1002 has grade 1 where 2 is needed.
            var card = row.Find("IconPosition")!.GetAllInChildren<ItemCharacterCard>().Single(c => c.Hero?._designId == 1002);
            Assert.True(card.Owner.Find("On/Screen")!.ActiveSelf);
            // The grade must be in the inventory first, as UpdateCardInfo is told just the hero's
            // design id.
            Global.Instance._inventory._char.Get(2)!._grade = 2;
            popup.UpdateCardInfo(1002);
            // Same compares the object itself, so a rebuilt row with equal contents would fail.
            Assert.Same(row, Row(popup, 2));
            Assert.True(row.Find("GetBtn/On")!.ActiveSelf);
            Assert.False(card.Owner.Find("On/Screen")!.ActiveSelf);
            // Collection 2 joins the three already counted.
            Assert.Equal("4 / 10", popup._count!.Text);
        }
    }
}
