/*
 * Checks the depth lift of UpdateDepth, the frame rate read-out of DrawFPS and the corner strip of
 * DrawBoxLine without a window. Each test builds its own HeadlessHost and objects, then reads the
 * result directly after the call or after stepping the host by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Shell;
using Game.Client.Widgets;

namespace Game.Tests.Widgets;

public class DebugOverlayTests
{
    /// <summary>
    /// With the container at 10, a panel at 2 ends at 10 + 2 = 12, while one at 15 is already above
    /// and keeps its depth.
    /// </summary>
    [Theory]
    [InlineData(2, 12)]
    [InlineData(15, 15)]
    public void A_nested_panel_below_its_container_is_lifted_above_it(int own, int expected)
    {
        using var host = new HeadlessHost();
        var root = UIRoot.Create();
        var container = new SceneObject("Container", root.Owner);
        container.Add<UIPanel>().Depth = 10;
        // A panel on the direct parent is passed over: the container is looked for from the grandparent up.
        var parent = new SceneObject("Parent", container);
        parent.Add<UIPanel>().Depth = 100;
        var nested = new SceneObject("Nested", parent);
        // Kept inactive until its depth is set, so UpdateDepth first wakes with the final value;
        // the result is there without a frame.
        nested.SetActive(false);
        var panel = nested.Add<UIPanel>();
        panel.Depth = own;
        nested.Add<UpdateDepth>();
        nested.SetActive(true);
        Assert.Equal(expected, panel.Depth);
    }

    [Fact]
    public void The_read_out_shows_sixty_at_sixty_frames_and_only_for_a_developer()
    {
        using var host = new HeadlessHost { CollectDrawing = true };
        var fps = new SceneObject("FPS").Add<DrawFPS>();
        // 70 frames of 1/60 s come to about 1.17 s, enough for a full second to be counted.
        host.Step(70, 1f / 60f);
        Assert.InRange(fps._lastFPS, 59, 62);
        Assert.Equal("FPS : " + fps._lastFPS, fps.Text);
        // Tests run without the developer switch.
        Assert.False(DeveloperSettings.IsDeveloper);
        Assert.DoesNotContain(host.LastDraw.Commands, k => k.Text?.StartsWith("FPS") == true);
        fps._developer = true;
        // LastDraw holds the commands of the latest frame, so the switch shows only after another
        // step.
        host.Step();
        Assert.Contains(host.LastDraw.Commands, k => k.Text?.StartsWith("FPS") == true);
    }

    [Fact]
    public void A_unit_box_is_outlined_in_one_strip_through_all_corners()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("Line").Add<DrawBoxLine>();
        // The second argument is the half size: 0.5 gives corners from -0.5 to 0.5.
        line.DrawLine(Vector3.Zero, new Vector3(0.5f));
        Assert.Equal(16, line.vertexs.Length);
        Assert.Equal(new Vector3(-0.5f, 0.5f, -0.5f), line.vertexs[0]);
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), line.vertexs[^1]);
        // Twelve distinct edges, each a unit long: every edge of the cube once.
        var edges = Enumerable.Range(1, 15).Select(i => (line.vertexs[i - 1], line.vertexs[i]))
            .Select(e => string.Join("|", new[] { e.Item1.ToString(), e.Item2.ToString() }.Order())).Distinct().ToList();
        Assert.Equal(12, edges.Count);
        Assert.All(Enumerable.Range(1, 15), i => Assert.Equal(1f, Vector3.Distance(line.vertexs[i - 1], line.vertexs[i]), 4));
        var box = new SceneObject("Box") { LocalPosition = new Vector3(10, 20, 0) }.Add<BoxCollider>();
        box.Size = new Vector2(4, 2);
        line.DrawLine(box);
        // Centre (10, 20) with half sizes 2 and 1 puts the first corner at x = 10 - 2 and y = 20 +
        // 1.
        Assert.Equal(new Vector3(8, 21, 0), line.vertexs[0]);
    }
}
