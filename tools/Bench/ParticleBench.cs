using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Engine.Particles;
using Engine.UI;

namespace Bench;

/// <summary>
/// 1,000 living particles in four emitters on an interface screen: one headless frame (the
/// emitters age, move and give birth, the interface sorts and writes its draw list), and the
/// drawing alone. Once running it should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    public const int Particles = 1000;
    private HeadlessHost _host = null!;
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly DrawList _list = new();

    [Params(ParticleLook.Quad, ParticleLook.Circle, ParticleLook.Streak)]
    public ParticleLook Look { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { CollectDrawing = true };
        var root = UIRoot.Create();
        var panel = new SceneObject("Screen", root.Owner);
        panel.Add<UIPanel>();
        var back = new SceneObject("Back", panel).Add<UISprite>();
        back.SetSize(1200, 680);
        for (var i = 0; i < 4; i++)
        {
            var o = new SceneObject("Fx " + i, panel) { LocalPosition = new Vector3(-450 + i * 300, 0, 0) };
            o.SetActive(false);
            var e = o.Add<ParticleEmitter>();
            e.MaxParticles = Particles / 4;
            e.RateOverTime = 600;
            e.StartLifetime = new FloatRange(1.5f, 2f);
            e.Shape = EmitterShape.Circle;
            e.ShapeRadius = 40;
            e.StartSpeed = new FloatRange(20, 120);
            e.StartSize = new FloatRange(4, 12);
            e.StartRotation = new FloatRange(0, 90);
            e.AngularSpeed = new FloatRange(-90, 90);
            e.Gravity = 30;
            e.ColorOverLifetime = ColorGradient.Parse("#FFFFFF00>#FFFFFF@0.2>#FFC04000@1");
            e.SizeOverLifetime = new Vector2(1, 0.3f);
            e.Blend = i % 2 == 0 ? BlendMode.Additive : BlendMode.Alpha;
            e.Look = Look;
            e.Target = back;
            o.SetActive(true);
            _emitters.Add(e);
        }
        // Fill the pools and warm the lists up, so the measured frames are the steady ones.
        _host.Step(180);
        if (_emitters.Sum(e => e.ParticleCount) != Particles) throw new InvalidOperationException("the pools did not fill");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark]
    public int DrawOnly()
    {
        _list.Clear();
        foreach (var e in _emitters) e.DrawContent(_list);
        return _list.Count;
    }
}
