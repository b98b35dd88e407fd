/*
 * Follows toast messages through the layer that InstanceMsg owns, by reading the host's last drawn
 * commands and the scene objects under the layer. One test walks a single toast through its life
 * by frame counts, and the other compares the depths of two toasts shown together. The frame
 * counts are tied to the one second given to AddMsg, so a change to a fade length may move them.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Tests.Shell;

public class ToastTests
{
    /// <summary>
    /// DrawCommand is a value type, so the cast to nullable makes a missing text null instead of a
    /// blank command.
    /// </summary>
    private static DrawCommand? TextDraw(ShellHost s, string text) =>
        s.Host.LastDraw.Commands.Where(c => c.Kind == DrawKind.Text && c.Text == text).Cast<DrawCommand?>().FirstOrDefault();

    [Fact]
    public void A_toast_is_drawn_fades_in_stays_its_time_fades_out_and_goes()
    {
        using var s = new ShellHost("Main");
        s.Host.CollectDrawing = true;
        InstanceMsg.Instance.AddMsg("Not enough gold", InstanceMsg.Position.Top, 1f);
        var holder = InstanceMsg.Instance.Owner.Find("Top")!;
        Assert.Equal(236f, holder.LocalPosition.Y);
        Assert.Equal(InstanceMsg.BaseDepth, InstanceMsg.Instance.Owner.Get<UIPanel>()!.Depth);
        s.Step();
        var first = TextDraw(s, "Not enough gold");
        Assert.NotNull(first);
        Assert.True(first!.Value.Color.A < 0.9f, "the toast starts faint");
        s.Step(12);
        Assert.Equal(1f, TextDraw(s, "Not enough gold")!.Value.Color.A, 2);
        // Stays for its second, then fades and is gone.
        s.Step(55);
        // 68 frames have run by now and the toast is still at full strength.
        Assert.Equal(1f, TextDraw(s, "Not enough gold")!.Value.Color.A, 2);
        s.Step(8);
        // At frame 76 it may be fading or already gone; both pass, but full strength does not.
        Assert.True(TextDraw(s, "Not enough gold") is not { } fading || fading.Color.A < 1f);
        s.Step(20);
        Assert.Null(TextDraw(s, "Not enough gold"));
        // Children marked as being destroyed may still be listed, so they are not counted.
        Assert.DoesNotContain(InstanceMsg.Instance.Owner.Children, c => !c.IsDestroying);
    }

    [Fact]
    public void A_second_toast_is_drawn_three_depths_above_the_first_and_an_empty_layer_starts_at_0()
    {
        using var s = new ShellHost("Main");
        var layer = InstanceMsg.Instance;
        Assert.Equal(0, layer.GetOffsetDepth());
        layer.AddMsg("one", InstanceMsg.Position.Top, 1f);
        layer.AddMsg("two", InstanceMsg.Position.Top, 1f);
        var toasts = layer.Owner.Children.Select(h => h.Find("Msg")!).ToList();
        var bg0 = toasts[0].Find("Background")!.Get<UISprite>()!.Depth;
        Assert.Equal(bg0 + 3, toasts[1].Find("Background")!.Get<UISprite>()!.Depth);
        Assert.Equal(toasts[0].Find("Msg")!.Get<UILabel>()!.Depth + 3, toasts[1].Find("Msg")!.Get<UILabel>()!.Depth);
        // Both holders sit at the same place, so depth alone keeps the second toast above the
        // first.
        Assert.Equal(toasts[0].Parent!.LocalPosition, toasts[1].Parent!.LocalPosition);
        s.Step(120);
        Assert.Equal(0, layer.GetOffsetDepth());
    }
}
