/*
 * Runs the particle sample scene in a headless host and checks what its layout produced. The scene
 * is stepped first, then emitters and sprites are looked up by path under the built screen. Their
 * settings are compared with fixed numbers, and the last part compares draw order through the
 * render queues of two cards and the emitter between them.
 */
using Engine.Core;
using Engine.Hosts;
using Engine.Particles;
using Engine.UI;

namespace Game.Tests.Core;

public class ParticleSampleTests
{
    [Fact]
    public void The_particle_sample_runs_its_emitters_with_the_effect_settings_and_sits_its_bubbles_between_the_cards()
    {
        using var host = new HeadlessHost { CollectDrawing = true };
        var scene = new SceneObject(ParticleSampleScene.SceneName);
        scene.Add<ParticleSampleScene>();
        host.Step(60);
        var screen = scene.Find("UIRoot/Prefab_ParticleSample")!;
        var emitters = screen.GetAllInChildren<ParticleEmitter>();
        // The count fixes the whole set, so adding or removing an emitter in the sample means
        // changing this number.
        Assert.Equal(11, emitters.Count);
        // The path is passed as the failure message, so a stopped emitter can be told from the
        // others.
        Assert.All(emitters, e => Assert.True(e.IsRunning, e.Owner.Path));
        var rain = screen.Find("Tile_Arrow/Effect_Arrow/arrowrain")!.Get<ParticleEmitter>()!;
        Assert.Equal((300f, 220f, 24f), (rain.ShapeScale.X, rain.ShapeScale.Y, rain.RateOverTime));
        Assert.Equal(300f, screen.Find("Tile_Thunder/Effect_Thunderbolt/glow")!.Get<ParticleEmitter>()!.StartSizeX.Min);
        Assert.Equal(45f, screen.Find("Tile_Thunder/Effect_Thunderbolt/fog")!.Get<ParticleEmitter>()!.ShapeRadius);

        var a = screen.Find("Tile_Queue/CardA")!.Get<UISprite>()!;
        var b = screen.Find("Tile_Queue/CardB")!.Get<UISprite>()!;
        var bubbles = screen.Find("Tile_Queue/bubbles")!.Get<ParticleEmitter>()!;
        // The bubbles come directly after card A and may share card B's queue but not pass it:
        // with A at 10, they are at 11 and B is at 11 or higher.
        Assert.Equal(a.DrawCall!.RenderQueue + 1, bubbles.RenderQueue);
        Assert.True(bubbles.RenderQueue <= b.DrawCall!.RenderQueue);
    }
}
