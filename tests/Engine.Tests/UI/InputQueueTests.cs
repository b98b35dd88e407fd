/*
 * Proves that input collected between two frames still acts in the order it arrived. Both tests
 * fill an InputQueue by hand, drain it into the fixture's UI input and then step the host, since
 * clicks, submits and field text are read only after that step.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public class InputQueueTests
{
    [Fact]
    public void A_press_and_a_release_between_two_frames_click_the_button_under_the_pointer_once()
    {
        using var ui = new UIFixture();
        var panel = ui.Panel("P", 1);
        ui.Button("Left", panel.Owner, new Vector2(-200, 0));
        ui.Button("Right", panel.Owner, new Vector2(200, 0));
        ui.Host.Step();
        var queue = new InputQueue();
        // Both events arrive while one frame runs; the pointer sat on the right button.
        queue.Add(new InputEvent(InputEventKind.Press, -1, new Vector2(200, 0)));
        queue.Add(new InputEvent(InputEventKind.Release, -1, new Vector2(200, 0)));
        queue.DrainInto(ui.Input);
        Assert.Equal(0, queue.Count);
        ui.Host.Step();
        Assert.Equal(["Right"], ui.Clicks);
        // Three more frames with nothing queued show that the click is not repeated.
        ui.Host.Step(3);
        Assert.Equal(["Right"], ui.Clicks);
    }

    [Fact]
    public void Typing_keeps_its_order_with_backspace_and_return_and_the_back_key_counts_its_release()
    {
        using var ui = new UIFixture();
        var o = new SceneObject("Input", ui.Root.Owner);
        o.Add<UILabel>().SetSize(300, 40);
        o.Add<BoxCollider>();
        var field = o.Add<UIInput>();
        var submitted = new List<string>();
        field.SetOnSubmit(submitted.Add);
        ui.Host.Step();
        // The tap lands on the field's collider at the origin, so the typing that follows has a
        // field to go to.
        ui.Tap(Vector2.Zero);
        var queue = new InputQueue();
        foreach (var e in new[]
                 {
                     new InputEvent(InputEventKind.Text, Text: "a"), new InputEvent(InputEventKind.Text, Text: "x"),
                     new InputEvent(InputEventKind.Backspace), new InputEvent(InputEventKind.Text, Text: "b"),
                     new InputEvent(InputEventKind.Return), new InputEvent(InputEventKind.Text, Text: "c"),
                     new InputEvent(InputEventKind.BackDown), new InputEvent(InputEventKind.BackUp),
                 })
            queue.Add(e);
        queue.DrainInto(ui.Input);
        Assert.True(ui.Input.BackPressed);
        Assert.True(ui.Input.BackReleased);
        ui.Host.Step();
        // Text a, x, backspace, b leaves "ab" when Return submits; the value is kept, so the later
        // c makes it "abc".
        Assert.Equal(["ab"], submitted);
        Assert.Equal("abc", field.Value);
        // The release flag set by the drain lasts for one step.
        Assert.False(ui.Input.BackReleased);
    }
}
