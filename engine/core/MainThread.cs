using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// Hands work from other threads (finished web requests, sign-in results) to the main thread,
/// where it runs inside the frame loop before the frame's updates.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame started runs now; later posts wait a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { EngineLog.Error($"main-thread task failed: {e}"); }
        }
    }
}
