using Engine.Core;

namespace Engine.Hosts;

/// <summary>
/// Runs a world without a window: a test steps N frames of a chosen frame time and sets the wall
/// clock. The wall clock moves forward with the stepped frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualWallClock _clock;

    public HeadlessHost(DateTime? utcNow = null)
    {
        _clock = new ManualWallClock(utcNow ?? new DateTime(2026, 1, 5, 3, 0, 0, DateTimeKind.Utc));
        World = new World(_clock);
        World.Current = World;
    }

    public World World { get; }

    /// <summary>The default frame time, 1/60 s.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public DrawList LastDraw { get; } = new();

    /// <summary>When set, every stepped frame also collects the draw list (as the window would).</summary>
    public bool CollectDrawing { get; set; }

    public DateTime UtcNow => _clock.UtcNow;

    public void SetWallClock(DateTime utc) => _clock.UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    /// <summary>Steps one frame.</summary>
    public void Step(float? frameTime = null)
    {
        var dt = frameTime ?? FrameTime;
        World.Current = World;
        _clock.Advance(TimeSpan.FromSeconds(dt));
        World.BeginFrame(dt);
        if (CollectDrawing) World.CollectDraw(LastDraw);
        World.EndFrame();
    }

    /// <summary>Steps a number of frames.</summary>
    public void Step(int frames, float? frameTime = null)
    {
        for (var i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Steps frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float? frameTime = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameTime);
        }
        return condition();
    }

    /// <summary>Steps frames, sleeping the real frame time, until the condition holds or the time runs out.
    /// For work that finishes on other threads (web requests).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout, float? frameTime = null)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            Step(frameTime);
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        World.NotifyQuit();
        // A finished run leaves no world behind, so the next test cannot lean on this one's objects.
        World.ClearCurrent(World);
    }
}
