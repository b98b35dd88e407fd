/*
 * Builds the toolkit sample scene in a headless host, runs ten frames, then finds the built
 * objects by path and checks their state. The paths and the "Item " prefix must match the names
 * the scene gives its objects, because Find results are used without a null check.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game;

namespace Game.Tests.Core;

public class UIToolkitSampleTests
{
    [Fact]
    public void The_toolkit_sample_builds_its_list_grid_slider_and_clips()
    {
        using var host = new HeadlessHost();
        var scene = new SceneObject(UIToolkitSampleScene.SceneName);
        scene.Add<UIToolkitSampleScene>();
        host.Step(10);
        var screen = scene.Find("UIRoot/Prefab_UIToolkitSample")!;
        var content = screen.Find("Window/List/Content")!;
        var slots = content.Children.Where(c => c.Name.StartsWith("Item ")).ToList();
        Assert.Equal(8, slots.Count);
        // Labels are compared by content, so a slot left without text fails the test.
        var names = slots.Select(s => s.Find("Name")!.Get<UILabel>()!.Text).ToList();
        Assert.Contains("Hero 13", names);
        Assert.DoesNotContain("", names);
        Assert.False(screen.Find("Cards/Grid/Hidden")!.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(130, -150, 0), screen.Find("Cards/Grid/Card5")!.LocalPosition);
        Assert.Equal(0.65f, screen.Find("Controls/Slider")!.Get<UISlider>()!.Value, 0.001f);
        Assert.True(screen.Find("Clips/Pulse")!.Get<ClipAnimation>()!.IsPlaying);
        Assert.True(screen.Find("Clips/Bob")!.Get<ClipAnimation>()!.IsPlaying);
    }
}
