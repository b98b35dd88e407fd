using Engine.Core;

namespace Game.Client.Services.Notify;

/// <summary>Local notifications; the push stand-in completes it.</summary>
public sealed class PushHandler
{
    public static PushHandler Instance { get; } = new();

    public bool Initialized { get; private set; }

    /// <summary>Starts the local notifications once per run, on channel "1".</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        EngineLog.Info("push: local notifications on channel 1");
    }

    public void CancelAllLocalPush()
    {
        _scheduled.Clear();
        EngineLog.Info("push: every local notification cancelled");
    }

    public readonly record struct LocalPush(int Id, string Title, string Message, double DelaySeconds);

    private readonly List<LocalPush> _scheduled = new();

    /// <summary>What was scheduled in this run, in order.</summary>
    public IReadOnlyList<LocalPush> Scheduled => _scheduled;

    /// <summary>Schedules a local notification after a delay; a later one of the same id replaces it.</summary>
    public void AddLocalPush(int id, string title, string message, double delaySeconds)
    {
        _scheduled.RemoveAll(p => p.Id == id);
        _scheduled.Add(new LocalPush(id, title, message, delaySeconds));
        EngineLog.Info($"push: local notification {id} in {delaySeconds:0} s");
    }
}
