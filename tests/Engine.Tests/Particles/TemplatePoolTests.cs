using System.Numerics;
using Engine.Core;
using Engine.Hosts;
using Engine.Particles;
using Engine.UI;

namespace Engine.Tests.Particles;

public class TemplatePoolTests
{
    [Fact]
    public void A_pool_that_runs_dry_builds_a_quarter_ahead_and_a_spare_wakes_and_comes_back_as_a_fresh_copy()
    {
        using var host = new HeadlessHost();
        var template = Templates.Parse("""
            object Fx
              object glow pos=0,40
                ParticleEmitter rateOverTime=10
            """, "Fx.layout");
        var field = new SceneObject("Field");
        var pool = new TemplatePool(field);
        var shown = Enumerable.Range(0, 4).Select(_ => pool.Take(template, field)).ToList();
        Assert.Equal((4, 0), (pool.Built(template), pool.Waiting(template)));

        // Dry with four built: the fifth comes with one spare, hidden and not yet woken.
        shown.Add(pool.Take(template, field, "Fifth"));
        Assert.Equal((6, 1), (pool.Built(template), pool.Waiting(template)));
        Assert.Equal(5, field.Children.Count(c => c.ActiveInHierarchy));
        var waiting = field.Find("Pool")!.Children.Single();
        Assert.False(waiting.Find("glow")!.Get<ParticleEmitter>()!.IsEmitting);

        // The spare is taken before anything is built, and shows as a fresh copy does.
        var spare = pool.Take(template, field, "Spare");
        Assert.Same(waiting, spare);
        Assert.Equal((6, 0), (pool.Built(template), pool.Waiting(template)));
        Assert.Same(field, spare.Parent);
        Assert.Equal("Spare", spare.Name);
        var glow = spare.Find("glow")!;
        Assert.True(glow.Get<ParticleEmitter>()!.IsEmitting);

        // Changed and handed back, it is taken again as it was first shown.
        glow.LocalPosition = new Vector3(5, 5, 0);
        glow.SetActive(false);
        Assert.True(pool.Return(spare));
        Assert.False(spare.ActiveInHierarchy);
        Assert.Same(spare, pool.Take(template, field));
        Assert.Equal(new Vector3(0, 40, 0), glow.LocalPosition);
        Assert.True(glow.ActiveSelf);
        Assert.True(glow.Get<ParticleEmitter>()!.IsEmitting);
        Assert.Equal(6, pool.Built(template));
    }
}
