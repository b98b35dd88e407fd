/*
 * Exercises message boxes from opening to removal: their depth order, what a button press or the
 * back key does, and the notice text. Tests open boxes through the MsgBox singleton and press
 * buttons by name on MsgBoxBase or through CloseTopMsg. Whoever supplies a callback must also
 * close the box, whereas a box without one closes itself.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Shell;

public class MsgBoxTests
{
    private static int Depth(SceneObject box) => box.Get<UIPanel>()!.Depth;

    [Fact]
    public void Boxes_stack_by_ten_above_every_popup_and_a_moved_box_sets_the_next_depth()
    {
        using var s = new ShellHost();
        PopupManager.Instance.Show<PopupTestA>();
        var mb = MsgBox.Instance;
        var a = mb.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "one");
        var b = mb.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "two");
        var c = mb.Show(MsgBox.MSGBOXTYPE.MsgBox_One_Big, "three");
        Assert.Equal([80000, 80010, 80020], new[] { a, b, c }.Select(Depth));
        // A box takes three neighbouring depths: its parent at 80000 - 2, the background at 80000
        // - 1 and the box itself. The step of ten keeps the next box's layers clear of it.
        Assert.Equal(79998, a.Parent!.Get<UIPanel>()!.Depth);
        Assert.Equal(79999, a.FindDeep("BGRoot")!.Get<UIPanel>()!.Depth);
        Assert.Equal(0.6f, Backdrop.GetAlpha(Backdrop.Find(a.Parent)!), 3);
        Assert.Equal("Msg_MsgBox_Two", b.Name);
        Assert.Equal("two", b.Find("Msg")!.Get<UILabel>()!.Text);

        // The parent follows two below the new depth. The next box then counts from the moved one,
        // 200010 + 10, instead of continuing at 80030.
        mb.ChangeDepth(c, 200010);
        Assert.Equal(200008, c.Parent!.Get<UIPanel>()!.Depth);
        Assert.Equal(200020, Depth(mb.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "four")));
        // Four boxes are counted; the ordinary popup opened at the start is not.
        Assert.Equal(4, mb.CheckOpenPopupCount());
    }

    [Fact]
    public void A_callback_gets_the_box_and_the_pressed_button_and_closes_the_box_itself()
    {
        using var s = new ShellHost();
        var mb = MsgBox.Instance;
        var pressed = new List<(SceneObject Box, string Button)>();
        var box = mb.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Sure?", (b, button) => pressed.Add((b, button.Name)));
        box.Get<MsgBoxBase>()!.Press("Close");
        box.Get<MsgBoxBase>()!.Press("Yes");
        Assert.Equal([(box, "Close"), (box, "Yes")], pressed);
        // The manager never closes a box that has a callback.
        Assert.True(mb.IsMsgBoxOpen());
        // Close takes the box off the open list at once, but the object itself is gone only after
        // the next frame.
        mb.Close(box);
        Assert.False(mb.IsMsgBoxOpen());
        s.Step();
        Assert.False(box.IsAlive);
        Assert.Empty(mb.Owner.Children);
    }

    [Fact]
    public void A_box_without_callback_closes_on_any_button()
    {
        using var s = new ShellHost();
        var mb = MsgBox.Instance;
        var box = mb.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Note");
        box.Get<MsgBoxBase>()!.Press("Close");
        Assert.False(mb.CheckOpenPopup());
    }

    /// <summary>
    /// MsgBox_One_Big answers with Close despite the One in its name, so the button cannot be told
    /// from the type's name alone.
    /// </summary>
    [Theory]
    [InlineData(MsgBox.MSGBOXTYPE.MsgBox_One, "Yes")]
    [InlineData(MsgBox.MSGBOXTYPE.MsgBox_Two, "Close")]
    [InlineData(MsgBox.MSGBOXTYPE.MsgBox_One_Big, "Close")]
    public void The_back_key_presses_yes_on_a_one_button_box_and_close_on_the_others(MsgBox.MSGBOXTYPE type, string expected)
    {
        using var s = new ShellHost();
        var pressed = new List<string>();
        MsgBox.Instance.Show(type, "?", (b, button) => { pressed.Add(button.Name); MsgBox.Instance.Close(b); });
        // True means the key was used up by a box. The callback has to close that box, or the
        // second call would find it again and not return false.
        Assert.True(MsgBox.Instance.CloseTopMsg());
        Assert.Equal([expected], pressed);
        Assert.False(MsgBox.Instance.CloseTopMsg());
    }

    [Fact]
    public void A_box_marked_to_ignore_the_back_key_lets_it_pass()
    {
        using var s = new ShellHost();
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "Network");
        // With this marker CloseTopMsg returns false while a box is open, so false does not prove
        // that no box is there.
        box.Add<MsgBoxIgnoreBackButton>();
        Assert.False(MsgBox.Instance.CloseTopMsg());
        Assert.True(MsgBox.Instance.IsMsgBoxOpen());
    }

    [Fact]
    public void The_notice_line_prefers_the_common_text()
    {
        using var s = new ShellHost();
        Game.Tests.Tables.TestTexts.Use((777001, "ordinary"));
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Download?");
        // The notice is passed as a text number, which is looked up and written to the label.
        MsgBox.Instance.ChangeNotice(box, 777001);
        Assert.Equal("ordinary", box.FindDeep("Notice")!.Get<UILabel>()!.Text);
    }
}
