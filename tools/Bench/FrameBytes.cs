using System.Diagnostics.Tracing;
using Engine.Hosts;
using Game;
using Game.Client.Shell.Scenes;
using Game.Window;

namespace Bench;

/// <summary>
/// Bytes the game allocates per frame in its window, in steady state: the main scene of the
/// sample player (<c>MainSample</c>, no server needed), then the same with a popup over it. Each
/// figure is the frame thread's allocations over <c>frames</c> frames, after the scene settled.
/// Frames run unpaced, and the runtime's allocation samples (one per 100 KB or so) name the
/// kinds of object that made up the bytes, to show where to look.
/// </summary>
public static class FrameBytes
{
    public static int Run(int frames)
    {
        var probe = (Probe?)null;
        using var samples = new AllocationSamples();
        var options = GameApp.WindowOptions(new WindowHostOptions
        {
            Title = "Bytes per frame",
            OnStart = _ =>
            {
                var o = new SceneObject("FrameBytes");
                SceneObject.KeepAcrossScenes(o);
                probe = o.Add<Probe>();
                probe.Frames = frames;
                probe.Samples = samples;
            },
        }, Samples.MainSampleScene.SceneName, Samples.SampleScenes.Register) with { FrameRate = () => 2000 };
        new WindowHost(options).Run();
        if (probe is not { Done: true })
        {
            Console.Error.WriteLine("the window closed before the figures were taken");
            return 1;
        }
        foreach (var line in probe.Report) Console.WriteLine(line);
        return 0;
    }

    /// <summary>The runtime's allocation samples while <see cref="On"/>, counted by the kind of object.</summary>
    public sealed class AllocationSamples : EventListener
    {
        private readonly Dictionary<string, int> _kinds = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true) return;
            var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var kind = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
            lock (_kinds) _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        }

        // A closure's kind says only its number: name the classes of the game's own code that have one so numbered.
        private static string Named(string kind)
        {
            if (!kind.StartsWith("<>c__DisplayClass", StringComparison.Ordinal)) return kind;
            var owners = AppDomain.CurrentDomain.GetAssemblies()
                .Where(a => !a.IsDynamic && (a.GetName().Name is "Engine" or "Game" or "Game.Client" or "Game.Rules"))
                .SelectMany(a => a.GetTypes()).Where(t => t.Name == kind && t.DeclaringType != null)
                .Select(t => t.DeclaringType!.Name).Distinct();
            return $"{kind} (of {string.Join(" or ", owners)})";
        }

        /// <summary>"3 String, 1 Int32[]" since the last call, most first; empty when none.</summary>
        public string Take()
        {
            lock (_kinds)
            {
                var text = string.Join(", ", _kinds.OrderByDescending(k => k.Value).Select(k => $"{k.Value} {Named(k.Key)}"));
                _kinds.Clear();
                return text;
            }
        }
    }

    public sealed class Probe : Component
    {
        private const int SettleFrames = 120;

        public int Frames = 600;
        public AllocationSamples? Samples;
        public bool Done;
        public readonly List<string> Report = new();

        private int _stage;
        private int _count;
        private long _start;
        private long _last;
        private long _worst;
        private int _allocatingFrames;

        protected override void Update()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            switch (_stage)
            {
                case 0: // the main scene, entered and quiet
                    if (World.Scenes.ActiveName != MainScene.SceneName || SceneDirector.Instance.IsChangeScene()) return;
                    if (++_count < SettleFrames) return;
                    // Its start notices may open popups; the first figure is the scene alone.
                    PopupManager.Instance.CloseAllPopup();
                    Next();
                    return;
                case 1:
                    if (++_count < SettleFrames) return;
                    Begin(now);
                    return;
                case 2:
                    if (Measure(now, "main scene")) PopupManager.Instance.Show<PopupNameInput>(PopupManager.PopupAnimation.Open)?.InitPopup(true);
                    return;
                case 3:
                    if (++_count < SettleFrames) return;
                    Begin(now);
                    return;
                case 4:
                    if (!Measure(now, "main scene with the name popup over it")) return;
                    Done = true;
                    World.RequestQuit();
                    return;
            }
        }

        private void Next()
        {
            _stage++;
            _count = 0;
        }

        private void Begin(long now)
        {
            _start = _last = now;
            _worst = 0;
            _allocatingFrames = 0;
            Samples?.Take();
            if (Samples != null) Samples.On = true;
            Next();
        }

        private bool Measure(long now, string what)
        {
            var frame = now - _last;
            _last = now;
            if (frame > 0) _allocatingFrames++;
            _worst = Math.Max(_worst, frame);
            if (++_count < Frames) return false;
            if (Samples != null) Samples.On = false;
            var kinds = Samples?.Take() ?? "";
            Report.Add($"{what}: {(now - _start) / (double)Frames:0} bytes per frame over {Frames} frames " +
                       $"({_allocatingFrames} frames allocated, the most {_worst} bytes)" + (kinds.Length > 0 ? $"; sampled: {kinds}" : ""));
            Next();
            return true;
        }
    }
}
