/*
 * Feeds presses, moves, releases and wheel notches into a headless host's input and checks the
 * list of fingers it reports. Input given between two steps belongs to one frame: Fingers is read
 * before the next Step, which closes that frame and makes its positions the base for the next
 * movement. The mouse wheel, or a drag with the pinch modifier held, is reported as two made-up
 * fingers.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;

namespace Engine.Tests.Core;

public class TouchInputTests
{
    /// <summary>
    /// The change in the gap between the first two fingers in this frame, positive when they part.
    /// Position minus Movement is where a finger was: at -10 and 10 after moving by -2 and 2, the
    /// gap went from 16 to 20, so the result is 4. Needs at least two fingers in the list.
    /// </summary>
    private static float Spread(IReadOnlyList<FingerTouch> f) =>
        (f[0].Position - f[1].Position).Length()
        - ((f[0].Position - f[0].Movement) - (f[1].Position - f[1].Movement)).Length();

    [Fact]
    public void Fingers_carry_their_movement_since_the_last_frame_and_their_phase()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.Press(0, new Vector2(0, 0));
        input.Press(-2, new Vector2(0, 0)); // the right button is no finger
        Assert.Equal([new FingerTouch(0, Vector2.Zero, Vector2.Zero, TouchPhase.Began)], input.Fingers);
        host.Step();
        input.Press(1, new Vector2(50, 0));
        input.Move(0, new Vector2(-10, 5));
        Assert.Equal([
            new FingerTouch(0, new Vector2(-10, 5), new Vector2(-10, 5), TouchPhase.Moved),
            new FingerTouch(1, new Vector2(50, 0), Vector2.Zero, TouchPhase.Began)], input.Fingers);
        host.Step();
        // A move to the same place counts as no movement, so the finger is Stationary rather than
        // Moved.
        input.Move(0, new Vector2(-10, 5));
        // The release carries a position of its own, so an ending finger still reports its last
        // movement, here 10 to the right.
        input.Release(1, new Vector2(60, 0));
        Assert.Equal([
            new FingerTouch(0, new Vector2(-10, 5), Vector2.Zero, TouchPhase.Stationary),
            new FingerTouch(1, new Vector2(60, 0), new Vector2(10, 0), TouchPhase.Ended)], input.Fingers);
        host.Step();
        // An ended finger is listed for one frame only; finger 0 is still held down.
        Assert.Single(input.Fingers);
    }

    [Fact]
    public void A_wheel_notch_is_a_pinch_of_two_fingers_that_lift_the_frame_after()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        // The pointer's place becomes the midpoint of the two fingers, checked below as their
        // average.
        input.Hover(new Vector2(100, 40));
        input.Scroll(2);
        var f = input.Fingers;
        Assert.Equal(2, f.Count);
        Assert.All(f, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        // The gap opens by one WheelDistance for each notch; scrolling the other way closes it.
        Assert.Equal(2 * input.DesktopPinch.WheelDistance, Spread(f), 3);
        Assert.Equal(new Vector2(100, 40), (f[0].Position + f[1].Position) / 2);
        host.Step();
        input.Scroll(-1);
        Assert.Equal(-input.DesktopPinch.WheelDistance, Spread(input.Fingers), 3);
        host.Step();
        // No notch: both fingers lift, even with the mouse pressed this frame.
        input.Press(-1, Vector2.Zero);
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], input.Fingers.Select(t => t.Phase));
        host.Step();
        // The mouse press shows up one frame late, once the pinch fingers have lifted, so the two
        // are not mixed in one list.
        Assert.Equal([-1], input.Fingers.Select(t => t.Id));
    }

    [Fact]
    public void A_drag_with_the_modifier_pinches_by_its_upward_travel_and_ends_with_the_release()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.PinchModifier = true;
        input.Press(-1, new Vector2(0, 0));
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Stationary], input.Fingers.Select(t => t.Phase));
        host.Step();
        input.Move(-1, new Vector2(5, 30));
        // Only the upward part counts: the straight distance from (0, 0) to (5, 30) would be about
        // 30.4.
        Assert.Equal(30f, Spread(input.Fingers), 3);
        host.Step();
        input.Move(-1, new Vector2(5, 10));
        // Measured from the last frame and not from the press: 10 - 30 = -20.
        Assert.Equal(-20f, Spread(input.Fingers), 3);
        host.Step();
        input.Release(-1, new Vector2(5, 10));
        Assert.Equal([TouchPhase.Ended, TouchPhase.Ended], input.Fingers.Select(t => t.Phase));
        host.Step();
        input.PinchModifier = false;
        input.Press(-1, Vector2.Zero);
        Assert.Equal([-1], input.Fingers.Select(t => t.Id));
    }

    [Fact]
    public void Real_fingers_win_over_the_wheel()
    {
        using var host = new HeadlessHost();
        var input = host.World.Input;
        input.Press(0, Vector2.Zero);
        input.Scroll(1);
        // The notch is dropped rather than added, so the list does not grow to three fingers.
        Assert.Equal([0], input.Fingers.Select(t => t.Id));
    }
}
