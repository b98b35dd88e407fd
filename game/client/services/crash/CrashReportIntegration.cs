using System.Net.Http.Headers;
using Engine.Core;
using Engine.Platform;

namespace Game.Client.Services.Crash;

/// <summary>
/// The crash-report front: it gives the engine's crash reports and the cloud crash service the
/// player's identity, and once the player is signed in hands the reports of earlier runs to the
/// local server's crash collector. It catches nothing itself: the engine's reporting does.
/// </summary>
public sealed class CrashReportIntegration : Component
{
    public const string ObjectName = "CrashReportIntegration";
    public const string CollectorPath = "crash/report";

    public bool initialize;
    public CloudCrashReportIntegration? cloudCrashReport;
    private bool _delivering;

    /// <summary>Where reports go (tests give their own); the answer says whether the collector took it.</summary>
    public static Func<string, string, Task<bool>> Send { get; set; } = SendToCollector;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    public static CrashReportIntegration Instance
    {
        get
        {
            var existing = World.Current.FindFirst<CrashReportIntegration>(includeInactive: true);
            if (existing != null && !existing.Owner.IsDestroying) return existing;
            var obj = new SceneObject(ObjectName);
            SceneObject.KeepAcrossScenes(obj);
            return obj.Add<CrashReportIntegration>();
        }
    }

    public bool Initialized => initialize;

    public string UserPermission => CrashReporter.Metadata.GetValueOrDefault("user_permission", "");

    public void Initialize()
    {
        if (initialize) return;
        cloudCrashReport = Owner.GetOrAdd<CloudCrashReportIntegration>();
        cloudCrashReport.Initialize();
        initialize = true;
        EngineLog.Info("crash reports initialised");
    }

    public void StartSession() { }

    public void LogUserId(string userId)
    {
        CrashReporter.SetMetadata("user_id", userId);
        if (initialize) cloudCrashReport?.LogUserId(userId);
        DeliverEarlierReports();
    }

    public void LogUserPermission(string permission) => CrashReporter.SetMetadata("user_permission", permission);

    /// <summary>Once a run, on a worker: the reports of earlier runs to the collector, each removed once taken.</summary>
    private void DeliverEarlierReports()
    {
        if (_delivering) return;
        _delivering = true;
        var url = WebConnector.getConnectURL(null, CollectorPath);
        Task.Run(async () =>
        {
            var n = await CrashReporter.DeliverAsync(text => Send(url, text)).ConfigureAwait(false);
            if (n > 0) EngineLog.Info($"crash reports: {n} delivered");
        });
    }

    private static async Task<bool> SendToCollector(string url, string report)
    {
        using var content = new StringContent(report);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await Http.PostAsync(url, content).ConfigureAwait(false);
        return answer.IsSuccessStatusCode;
    }
}

/// <summary>The cloud crash service: ready when the cloud services are.</summary>
public sealed class CloudCrashReportIntegration : Component
{
    public bool initialize => CloudServiceManager.Instance.isInit;

    /// <summary>The user id the cloud crash service was given last (it has no service of its own here).</summary>
    public string UserId { get; private set; } = "";

    public void Initialize() { }

    public void LogUserId(string userId)
    {
        if (initialize) UserId = userId;
    }

    public void SetCustomKey(string key, string value)
    {
        if (initialize) CrashReporter.SetMetadata(key, value);
    }
}

/// <summary>The engine's own crash reporting as the front knows it; nothing sets it up.</summary>
public sealed class EngineCrashReportIntegration : Component
{
    public bool initialize;

    public void Initialize() { }

    public void StartSession() { }

    public void LogUserId(string userId) { }

    public void CrashForMe()
    {
        if (initialize) throw new InvalidOperationException("CrashForMe exception");
    }
}

/// <summary>Raises a test error on its first frame and after every 60 quiet frames; nothing creates it.</summary>
public sealed class CrashReportTester : Component
{
    public int updatesBeforeException;

    protected override void Start() => updatesBeforeException = 0;

    protected override void Update() => throwExceptionEvery60Updates();

    public void throwExceptionEvery60Updates()
    {
        if (updatesBeforeException > 0)
        {
            updatesBeforeException--;
            return;
        }
        updatesBeforeException = 60;
        throw new InvalidOperationException("test exception please ignore");
    }
}
