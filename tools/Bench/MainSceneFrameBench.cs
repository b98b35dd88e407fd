using BenchmarkDotNet.Attributes;
using Engine.Hosts;
using Game.Client.Shell.Scenes;

namespace Bench;

/// <summary>
/// One headless frame of the sample player's main scene (no server), alone and with the name popup
/// over it, with the draw list collected; the bytes per call are the bytes per frame. The window's
/// own share is measured by "--frame-bytes".
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBench
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WithPopup { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost { CollectDrawing = true };
        Log._isEnable = false;
        Game.GameApp.RegisterScenes(_host.World);
        Samples.SampleScenes.Register(_host.World);
        _host.World.Scenes.Load(Samples.MainSampleScene.SceneName);
        if (!_host.StepUntil(() => _host.World.Scenes.ActiveName == MainScene.SceneName && !SceneDirector.Instance.IsChangeScene(), 2000))
            throw new InvalidOperationException("the main scene did not come");
        _host.Step(120);
        // Its start notices may have opened popups: the scene alone first.
        PopupManager.Instance.CloseAllPopup();
        _host.Step(120);
        if (WithPopup) PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open)?.InitPopup(true);
        _host.Step(120);
        if (PopupManager.Instance.CheckOpenPopup() != WithPopup) throw new InvalidOperationException("the popups are not as asked");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
