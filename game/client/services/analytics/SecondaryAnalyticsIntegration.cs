using Engine.Core;

namespace Game.Client.Services.Analytics;

/// <summary>
/// The second analytics service. This stand-in writes to the platform log that it started and
/// whether the server settings hold its key; the platform services complete it.
/// </summary>
public sealed class SecondaryAnalyticsIntegration
{
    public const string ApiKeySetting = "FLURRY_API_KEY_AOS";

    public static SecondaryAnalyticsIntegration Instance { get; } = new();

    public bool Initialized { get; private set; }

    /// <summary>Starts the service once per run, with the key of the server settings when they hold one.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        var fromServer = DBGameConfig.GetStr(ApiKeySetting).Length > 0;
        EngineLog.Info($"second analytics initialised ({(fromServer ? "key from the server settings" : "built-in key")})");
    }
}
