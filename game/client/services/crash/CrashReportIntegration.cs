using Engine.Core;

namespace Game.Client.Services.Crash;

/// <summary>The crash-report front; a stand-in that keeps what it is given.</summary>
public sealed class CrashReportIntegration
{
    public static CrashReportIntegration Instance { get; } = new();

    public string UserPermission { get; private set; } = "";

    public bool Initialized { get; private set; }

    /// <summary>Starts crash reporting once per run.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        EngineLog.Info("crash reports initialised");
    }

    public void LogUserId(string userId) { }

    public void LogUserPermission(string permission) => UserPermission = permission;
}
