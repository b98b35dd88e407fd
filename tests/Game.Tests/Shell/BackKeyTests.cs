/*
 * Checks what one back key press does, depending on what is open. The key goes to the top message
 * box first, then to the top popup, and only then to the scene, which may ask whether to quit. The
 * tests open boxes and popups over a headless shell, send the key and look at what is left.
 */
using Engine.UI;

namespace Game.Tests.Shell;

public class BackKeyTests
{
    [Fact]
    public void The_back_key_acts_when_it_is_let_go_not_while_it_is_held()
    {
        using var s = new ShellHost("Main");
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "first");
        s.World.Input.PressBack();
        // Ten steps with the key down change nothing; the box goes on the step after the release.
        s.Step(10);
        Assert.True(MsgBox.Instance.IsMsgBoxOpen());
        s.World.Input.ReleaseBack();
        s.Step();
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
    }

    [Fact]
    public void The_back_key_closes_the_top_box_then_the_top_popup_back_before_close_then_asks_the_scene()
    {
        using var s = new ShellHost("Main");
        Game.Tests.Tables.TestTexts.Use((SceneDirector.QuitTextId, "Quit the game?"));
        var pm = PopupManager.Instance;
        // B is opened first, so A lies above it and must receive the key before B does.
        var b = pm.Show<PopupTestB>(PopupManager.PopupAnimation.None)!;
        var a = pm.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, "first");

        s.Back();
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
        // One press takes away one layer only: the box is gone and both popups remain.
        Assert.Equal(2, pm.CheckOpenPopupCount());

        s.Back();
        Assert.Equal("press Back", a.Events.Last());
        Assert.False(pm.IsOpenPopup<PopupTestA>());

        // Its "Back" is inactive: "Close" is pressed instead.
        s.Back();
        Assert.Equal("press Close", b.Events.Last());
        Assert.False(pm.CheckOpenPopup());

        // Nothing left above the main scene: the quit question, above every other box.
        s.Back();
        var quit = Assert.Single(MsgBox.Instance.Open);
        Assert.Equal(200010, quit.Depth);
        Assert.False(s.World.QuitRequested);

        // A second back key answers it with "Close": it only closes.
        s.Back();
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
        Assert.False(s.World.QuitRequested);
    }

    [Fact]
    public void Yes_on_the_quit_question_quits()
    {
        using var s = new ShellHost("Main");
        s.Back();
        Assert.Single(MsgBox.Instance.Open).Press("Yes");
        Assert.True(s.World.QuitRequested);
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("Battle")]
    [InlineData("Title")]
    public void Scenes_that_keep_the_back_key_never_show_the_quit_question(string scene)
    {
        using var s = new ShellHost(scene);
        s.Back();
        // Searched by the depth of the quit question, so another box opened by the scene would not
        // fail the test.
        Assert.DoesNotContain(MsgBox.Instance.Open, box => box.Depth == SceneDirector.QuitDepth);
    }

    [Fact]
    public void Buttons_bound_again_keep_one_handler_and_the_directors_hook()
    {
        using var s = new ShellHost("Main");
        var screen = new Engine.Core.SceneObject("Screen", SceneDirector.GetCurScene()!._root);
        var button = new Engine.Core.SceneObject("Buy", screen).Add<UIButton>();
        var presses = new List<string>();
        SceneDirector.BuildButtonMessage(screen, o => presses.Add(o.Name));
        SceneDirector.BuildButtonMessage(screen, o => presses.Add(o.Name));
        // Two handlers are the director's hook and the bound one. Binding twice must replace the
        // bound handler; adding it again would make three and record "Buy" twice.
        Assert.Equal(2, button.OnClick.Count);
        button.Click();
        Assert.Equal(["Buy"], presses);
    }
}
