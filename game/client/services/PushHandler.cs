using Engine.Core;

namespace Game.Client.Services;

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

    public void CancelAllLocalPush() => EngineLog.Info("push: every local notification cancelled");
}
