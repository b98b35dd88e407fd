using System.Diagnostics;
using System.Globalization;
using Engine.Core;

/// <summary>
/// Times a start of the game: from the launch of the process to the first frame of each scene on
/// the way to the main scene, answering every question of the start road at once as a player who
/// knows them would (the patch question, the terms, the guest choice and its box). Lives on a
/// persistent object, so scene changes leave it running; gives up after <see cref="TimeoutFrames"/>.
/// </summary>
public sealed class Launch : Component
{
    public const int TimeoutFrames = 60 * 30;

    /// <summary>The buttons the start road asks for, in the order a first start meets them.</summary>
    private static readonly string[] Answers = ["Yes", "Terms/Button", "Privacy/Button", "Guest/Button"];

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    private const int RepressFrames = 15;

    private readonly Dictionary<SceneObject, int> _pressed = new();
    private const int SettleFrames = 30;

    private int _settling = -1;
    private string _scene = "";
    private int _frames;

    /// <summary>Seconds from the launch to the first frame of each scene, in the order they came.</summary>
    public List<(string Scene, double Seconds)> Times { get; } = new();

    /// <summary>Seconds from the launch to the window's first frame.</summary>
    public double FirstFrame { get; private set; } = -1;

    public string? Failure { get; private set; }

    /// <summary>What the game and its server hold once the main scene has settled, e.g. "game 310 MB (collector heap 60 MB), server 140 MB".</summary>
    public string Memory { get; private set; } = "";

    private static string MemoryNow()
    {
        using var self = Process.GetCurrentProcess();
        var heap = GC.GetGCMemoryInfo().HeapSizeBytes;
        var server = Game.Client.Net.LocalServerKeeper.Current is { HasExited: false } s ? ResidentOf(s.ProcessId) : -1;
        static string Mb(long bytes) => (bytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture) + " MB";
        return $"game {Mb(ResidentOf(self.Id))} (collector heap {Mb(heap)}), server {(server < 0 ? "-" : Mb(server))}";
    }

    /// <summary>The resident set of a process, from the system's own count; -1 where it cannot be read.</summary>
    private static long ResidentOf(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.WorkingSet64;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return -1;
        }
    }

    public bool Finished { get; private set; }

    /// <summary>Seconds since the process was launched.</summary>
    public static double SinceLaunch() => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    protected override void Update()
    {
        if (Finished || Failure != null) return;
        if (_settling >= 0)
        {
            // The main scene's own first calls (the intro's save among them) reach the server,
            // so the next start is a later start and not a first one again.
            var normal = Game.Client.Net.WebConnector.Instance;
            var idle = Game.Client.Net.WebConnector.GetClearState() && normal._requestQueue.Count == 0 && normal._currentFormat == null;
            _settling = idle ? _settling + 1 : 0;
            if (_settling < SettleFrames && ++_frames <= TimeoutFrames) return;
            Memory = MemoryNow();
            Finished = true;
            World.RequestQuit();
            return;
        }
        var now = SinceLaunch();
        if (FirstFrame < 0) FirstFrame = now;
        var name = World.Scenes.ActiveName;
        if (name != _scene)
        {
            _scene = name;
            Times.Add((name, now));
            EngineLog.Info($"launch: {name} at {now.ToString("0.000", CultureInfo.InvariantCulture)} s");
            if (name == "Main")
            {
                _settling = 0;
                return;
            }
        }
        // Every question on screen is answered once its button takes a touch (enabled, its popup
        // opened); a press the game still let pass (a scene's input lock) is pressed again a moment later.
        foreach (var answer in Answers)
        {
            var pressed = Road.Driver.Click(World, answer, b => b.Get<Engine.UI.UIButton>() is { IsEnabled: true } && !Opening(b)
                && (!_pressed.TryGetValue(b, out var at) || _frames - at >= RepressFrames));
            if (pressed != null) _pressed[pressed] = _frames;
        }
        if (++_frames <= TimeoutFrames) return;
        Failure = $"the main scene did not come within {TimeoutFrames} frames; the last scene was '{_scene}'";
        World.RequestQuit();
    }

    /// <summary>A button of a popup or box still playing its open motion: a player answers once it has opened.</summary>
    private static bool Opening(SceneObject button)
    {
        for (var o = button; o != null; o = o.Parent)
            if (o.Has<Game.Client.Widgets.AnimationSequence>()) return true;
        return false;
    }

    /// <summary>One line of the times, e.g. "first frame 0.41 s, Title 0.41 s, Login 0.80 s, ...".</summary>
    public string Report()
    {
        static string S(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        var line = $"first frame {S(FirstFrame)}, " + string.Join(", ", Times.Select(t => $"{t.Scene} {S(t.Seconds)}"));
        return Memory.Length > 0 ? line + "; at the main scene: " + Memory : line;
    }
}
