/*
 * Pulls a hero out of the loaded sample scene's list, drops it on the cost window and checks that
 * the HeroDragOut component has kept the name of that window. The test method resets the static
 * state and runs the drag in a try block, so that player, managers, tables and figure are cleared
 * even when an assertion fails.
 */
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;
using Game.Tests.Shell;

namespace Game.Tests.Cards;

public class DragOutSampleTests
{
    [Fact]
    public void A_hero_pulled_out_of_the_sample_list_and_dropped_on_the_cost_window_is_named_there()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        PartyManager.Reset();
        try { DragOut(shell); }
        finally
        {
            // The sample's player and tables are not left to the next test.
            Global.Reset();
            PartyManager.Reset();
            EventBuffManager.Reset();
            MissionProgressManager.Reset();
            TableManager.ClearData();
            DragAndDropCard._dragObj = null;
        }
    }

    private static void DragOut(ShellHost shell)
    {
        SampleScenes.Register(shell.World);
        shell.World.Scenes.Load(CardsSampleScene.SceneName);
        shell.Step(3);
        var input = shell.World.Input;
        var drag = shell.World.FindAll<DragAndDropCard>();
        Assert.NotEmpty(drag);
        var card = drag[0].Owner;
        var at = new Vector2(card.Position.X, card.Position.Y);
        // Taken before the press and used only in the failure message, to tell which object lay
        // under the pointer.
        var hit = UICamera.Main!.Raycast(at);
        input.Press(0, at);
        shell.Step(2);
        Assert.True(drag[0]._isPressed, $"hit {hit?.Path} card {card.Path}");
        // The first point stays within the fifty pixels, the second is far and steep enough to
        // start the drag, and the last is where the figure is dropped.
        foreach (var p in new[] { at + new Vector2(0, 20), at + new Vector2(7, 80), new Vector2(100, 0), new Vector2(318, -35) })
        {
            input.Move(0, p);
            shell.Step();
        }
        Assert.NotNull(DragAndDropCard._dragObj);
        input.Release(0, new Vector2(318, -35));
        shell.Step();
        Assert.Null(DragAndDropCard._dragObj);
        Assert.Equal("CostWindow", shell.World.FindFirst<HeroDragOut>()!.LastDrop);
    }
}
