/*
 * Covers the popups that block input or explain something: the timed lock, the delayed wait
 * indicator and the guide. The tests open them through their static Show methods or the popup
 * manager, advance the host's clock frame by frame, and ask the manager what is still open. A
 * plain step counts as a sixtieth of a second, so six steps are 0.1 seconds.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Shell;

public class LockWaitTests
{
    [Fact]
    public void A_lock_closes_after_its_delay_and_a_second_show_does_not_extend_it()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        PopupLock.Show(0.2f);
        var lockObj = pm.GetPopup<PopupLock>()!;
        // Invisible, but it still swallows every touch.
        Assert.Equal(0f, Backdrop.Find(lockObj.Parent)!.Alpha);
        Assert.NotNull(lockObj.Parent!.Get<BoxCollider>());
        s.Step(6);
        // The second Show must return to the lock already open and leave its 0.2 seconds alone.
        PopupLock.Show(5f);
        Assert.Same(lockObj, pm.GetPopup<PopupLock>());
        var start = s.World.Clock.Time;
        // Ten seconds of frames is more than the 5 seconds asked for, so a wrongly extended lock
        // would still close here and fail on the range below instead.
        Assert.True(s.Host.StepUntil(() => !pm.IsOpenPopup<PopupLock>(), 600));
        // Adds back the 0.1 seconds stepped before the start was taken. The lower bound lies above
        // 0.2 because closing takes a little time after the delay ends.
        var openFor = s.World.Clock.Time - start + 0.1;
        Assert.InRange(openFor, 0.25, 0.36);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.04f)]
    [InlineData(0.1f)]
    public void A_lock_whose_time_runs_out_exactly_on_a_frame_still_closes(float frame)
    {
        using var s = new ShellHost();
        // One frame's worth of time: the subtraction lands on zero exactly.
        PopupLock.Show(frame);
        s.Host.Step(frame);
        // The frame budget is a further tenth of a second plus three frames: at 0.04 that is 2 + 3
        // = 5 frames.
        Assert.True(s.Host.StepUntil(() => !PopupManager.Instance.IsOpenPopup<PopupLock>(), (int)(0.1f / frame) + 3, frame));
    }

    /// <summary>
    /// Zero means no time limit rather than an immediate close. Close takes effect without another
    /// frame.
    /// </summary>
    [Fact]
    public void A_lock_shown_with_no_time_stays_until_closed()
    {
        using var s = new ShellHost();
        PopupLock.Show(0);
        s.Step(600);
        Assert.True(PopupManager.Instance.IsOpenPopup<PopupLock>());
        PopupLock.Close();
        Assert.False(PopupManager.Instance.IsOpenPopup<PopupLock>());
    }

    [Fact]
    public void A_delayed_wait_is_invisible_for_two_seconds_and_one_closed_before_never_shows()
    {
        using var s = new ShellHost();
        var pm = PopupManager.Instance;
        PopupWait.ShowDelay();
        var wait = pm.GetPopupScript<PopupWait>()!;
        Assert.Equal(300000, wait.Owner.Get<UIPanel>()!.Depth);
        // The popup is open from the start, but its indicator is off and its backdrop clear until
        // the delay has passed. At 60 frames one second has gone by; at 130 it is about 2.17
        // seconds.
        Assert.False(wait.IsShowingIndicator);
        Assert.Equal(0f, Backdrop.Find(wait.Owner.Parent)!.Alpha);
        s.Step(60);
        Assert.False(wait.IsShowingIndicator);
        s.Step(70);
        Assert.True(wait.IsShowingIndicator);
        Assert.Equal(1f, Backdrop.GetAlpha(Backdrop.Find(wait.Owner.Parent)!), 3);

        PopupWait.Close();
        s.Step(30);
        PopupWait.ShowDelay();
        // The indicator is fetched while the popup is open, because it is checked after the close.
        // By then 180 frames, three seconds, have passed since ShowDelay, so a delay left running
        // would have switched it on.
        var indicator = pm.GetPopupScript<PopupWait>()!.Owner.Find("Wait")!;
        s.Step(60);
        PopupWait.Close();
        s.Step(120);
        Assert.False(indicator.ActiveSelf);
        Assert.False(pm.IsOpenPopup<PopupWait>());
    }

    [Fact]
    public void The_standard_guide_shows_its_text_and_any_button_closes_it()
    {
        using var s = new ShellHost();
        Game.Tests.Tables.TestTexts.Use((777002, "How the tower works."));
        var attach = new SceneObject("GuideButton").Add<AttachGuide>();
        attach._msg = 777002;
        var guide = PopupManager.Instance.Show(attach);
        Assert.Equal("Prefab_Popup_Guide", guide.Owner.Name);
        Assert.Equal("Guide_Parent", guide.Owner.Parent!.Name);
        Assert.Equal(5000, guide.Owner.Get<UIPanel>()!.Depth);
        Assert.Equal("How the tower works.", guide.Owner.Find("Label")!.Get<UILabel>()!.Text);
        // Confirm closes the guide within the click itself, as no frame is stepped before the
        // check.
        guide.Owner.Find("Confirm")!.Get<UIButton>()!.Click();
        Assert.False(PopupManager.Instance.CheckOpenPopup());
    }
}
