using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;

namespace Bench;

/// <summary>One headless frame with 10,000 live components and 1,000 pending delayed calls.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private HeadlessHost _host = null!;

    public sealed class Ticker : Component
    {
        public float Total;
        protected override void Update() => Total += Time.DeltaTime;
        private void Later() => Invoke(nameof(Later), 1000f);
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var root = new SceneObject("Root");
        for (var i = 0; i < 100; i++)
        {
            var group = new SceneObject("Group " + i, root);
            for (var j = 0; j < 100; j++)
            {
                var t = new SceneObject("Unit " + j, group).Add<Ticker>();
                // Far in the future, so they stay pending for the whole run.
                if ((i * 100 + j) % 10 == 0) t.Invoke("Later", 1000f + j);
            }
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
