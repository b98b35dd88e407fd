using System.Numerics;
using Engine.UI;

namespace Game.Tests.Shell;

/// <summary>
/// A tap the player makes as soon as a button shows counts: pressed and let go between two frames,
/// it reaches the button the eye sees and nothing beneath it.
/// </summary>
public class InstantTapTests
{
    /// <summary>A press and its release within one frame at the button's centre.</summary>
    private static void InstantTap(ShellHost s, SceneObject button)
    {
        var at = button.TransformPoint(Vector3.Zero);
        var p = new Vector2(at.X, at.Y);
        s.World.Input.Press(-1, p);
        s.World.Input.Release(-1, p);
        s.Step();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void A_prompts_OK_tapped_where_it_shows_while_it_opens_counts(int frames)
    {
        using var s = new ShellHost("Main");
        var answered = new List<string>();
        MsgBox.PopupMessage answer = (b, button) => { answered.Add(button.Name); MsgBox.Instance.Close(b); };
        var first = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Go on?", answer);
        s.Step(60);
        var at = first.GetAllInChildren<UIButton>().First(b => b.Owner.Name == "Yes").Owner.TransformPoint(Vector3.Zero);
        MsgBox.Instance.Close(first);
        s.Step(2);
        answered.Clear();

        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Go on?", answer);
        s.Step(frames);
        s.World.Input.Press(-1, new Vector2(at.X, at.Y));
        s.World.Input.Release(-1, new Vector2(at.X, at.Y));
        s.Step(2);
        Assert.Equal(["Yes"], answered);
    }

    [Fact]
    public void A_boxs_OK_takes_the_tap_and_the_button_beneath_it_gets_nothing()
    {
        using var s = new ShellHost("Main");
        var below = PopupManager.Instance.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Download?", (b, _) => MsgBox.Instance.Close(b));
        s.Step(60);
        var yes = box.GetAllInChildren<UIButton>().First(b => b.Owner.Name == "Yes").Owner;
        // The popup's "Close" lies exactly under the box's OK.
        var close = below.Owner.Find("Close")!;
        close.Position = yes.Position;
        InstantTap(s, yes);
        s.Step(30);
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
        Assert.DoesNotContain("press Close", below.Events);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupTestA>());
    }

    /// <summary>
    /// A popup closing with its motion has let its backdrop go: the button beneath takes the
    /// very next tap, while the motion still plays.
    /// </summary>
    [Fact]
    public void The_next_tap_after_a_popup_closes_reaches_the_button_beneath_during_its_closing_motion()
    {
        using var s = new ShellHost("Main");
        var below = PopupManager.Instance.Show<PopupTestB>(PopupManager.PopupAnimation.None, false)!;
        var over = PopupManager.Instance.Show<PopupTestA>(PopupManager.PopupAnimation.None)!;
        s.Step(10);
        PopupManager.Instance.Close(over.Owner, PopupManager.PopupAnimation.Close);
        s.Step();
        Assert.True(over.Owner.IsAlive && !over.Owner.IsDestroying, "the closing motion still plays");
        InstantTap(s, below.Owner.Find("Close")!);
        Assert.Contains("press Close", below.Events);
    }

    [Fact]
    public void A_prompts_OK_tapped_the_frame_it_opens_closes_it()
    {
        using var s = new ShellHost("Main");
        var answered = new List<string>();
        var box = MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, "Go on?", (b, button) => { answered.Add(button.Name); MsgBox.Instance.Close(b); });
        s.Step();
        InstantTap(s, box.Find("Yes") ?? box.GetAllInChildren<UIButton>().First(b => b.Owner.Name == "Yes").Owner);
        s.Step(2);
        Assert.Equal(["Yes"], answered);
    }
}

