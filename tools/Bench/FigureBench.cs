using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosts;
using Engine.UI;
using Game.Client.Widgets;

namespace Bench;

/// <summary>
/// One headless frame of 109 generated figures on cards (posed, advanced and drawn as triangles
/// into the draw list), the most a screen of the game shows at once. It should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FigureBench
{
    public const int Figures = 109;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { CollectDrawing = true };
        var root = UIRoot.Create();
        var panel = new SceneObject("Cards", root.Owner);
        panel.Add<UIPanel>();
        var names = Directory.GetFiles(Path.Combine(ResManager.ContentRoot, "Resources", "Character"), "*.skel")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n!.StartsWith("hero_") || n.StartsWith("skin_")).Order().ToList();
        for (var i = 0; i < Figures; i++)
        {
            var slot = new SceneObject("Card " + i, panel) { LocalPosition = new Vector3(-600 + i % 12 * 100, -300 + i / 12 * 70, 0) };
            var card = slot.Add<UISprite>();
            card.SpriteName = "card_bg";
            card.SetSize(90, 60);
            ObjectSkeleton.Add(slot, "Character/", names[i % names.Count]!, "normal", 0.5f, DesignCharacter.Data.GroundType.Ground, card,
                i % 2 == 0 ? "idle" : "run");
        }
        // Warm the lists and caches up, so the measured frames are the steady ones.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
