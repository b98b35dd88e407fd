using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Game.Client.Net;

/// <summary>
/// Downloads the configuration files. Each attempt is a GET that runs off the main thread with a
/// time-out and resumes on the main thread in a later frame, so the window keeps drawing while a
/// slow or dead server is retried. A failed attempt is retried at once while the consecutive
/// failures of the same kind stay at most 20; then the callback hears of the failure.
/// </summary>
public sealed class ConfigLoader : Component
{
    public enum eType
    {
        Environment = 0,
        Connect = 1,
        ParticialConnect = 2,
        AssetBundleCRC = 3,
    }

    /// <summary>The result of one download: success and the file's text (empty on failure).</summary>
    public delegate void ResultDownLoadConfig(bool success, string text);

    public const string ObjectName = "ConfigLoader";
    public const string ResourceName = "Config";
    public const int RetryLimit = 20;

    /// <summary>How long one attempt may take before it counts as failed.</summary>
    public static readonly TimeSpan AttemptTimeOut = TimeSpan.FromSeconds(7);

    // The build's configuration set: region, platform and phase.
    private const string Region = "KOREA";
    private const string PlatformPart = "AOS";
    private const string Phase = "LIVE";
    private const string Extra = "";

    /// <summary>
    /// When set (scheme, host and port, e.g. "http://127.0.0.1:5123"), every configuration address
    /// goes to this origin instead of the one in the "Config" resource. Whoever starts the local
    /// server on a free port sets it.
    /// </summary>
    public static string? ServerOrigin { get; set; }

    private static ConfigLoader? _instance;

    private readonly Dictionary<eType, string> _strConfig = new()
    {
        [eType.Environment] = "ConfigURL",
        [eType.Connect] = "ConnectConfigURL",
        [eType.ParticialConnect] = "ParticialConnectConfigURL",
    };

    private eType _lastType = eType.Environment;
    private int _failedCount;

    /// <summary>The loader, on a persistent object made on first use.</summary>
    public static ConfigLoader Instance
    {
        get
        {
            if (_instance == null || !_instance.IsAttached || _instance.Owner.IsDestroying || !IsOfCurrentWorld(_instance))
            {
                var obj = new SceneObject(ObjectName);
                SceneObject.KeepAcrossScenes(obj);
                _instance = obj.Add<ConfigLoader>();
            }
            return _instance;
        }
    }

    private static bool IsOfCurrentWorld(ConfigLoader loader) =>
        World.HasCurrent && World.Current.Roots.Contains(loader.Owner.Root);

    /// <summary>Consecutive failures of the kind that failed last.</summary>
    public int FailedCount => _failedCount;

    /// <summary>The configuration name of this build: the non-empty parts joined by "_".</summary>
    public static string GetConfigString()
    {
        var parts = new[] { Region, PlatformPart, Phase, Extra }.Where(p => p.Length > 0);
        return string.Join("_", parts);
    }

    /// <summary>The address of a kind for this build and version; empty when the resource has no entry for the build.</summary>
    public string GetConfigURL(eType kind, int major, int middle, int minor)
    {
        if (!_strConfig.TryGetValue(kind, out var attribute)) return "";
        var resource = ResManager.GetText("", ResourceName);
        if (resource == null)
        {
            Log.Error("ConfigLoader: the Config resource is missing");
            return "";
        }
        List<System.Xml.XmlElement> rows;
        try
        {
            rows = TableBase.RowsOf(TableXml.Parse(resource.text, ResourceName), ResourceName);
        }
        catch (TableDataException e)
        {
            Log.Error($"ConfigLoader: {e.Message}");
            return "";
        }
        var name = GetConfigString();
        foreach (var row in rows)
        {
            if (row.Name != "Config" || UtilXml.GetAttrVal_S(row, "ConfigName") != name) continue;
            var template = UtilXml.GetAttrVal_S(row, attribute);
            try
            {
                return WithOrigin(string.Format(CultureInfo.InvariantCulture, template, major, middle, minor));
            }
            catch (FormatException)
            {
                Log.Error($"ConfigLoader: the address template '{template}' does not parse");
                return "";
            }
        }
        return "";
    }

    private static string WithOrigin(string url)
    {
        if (string.IsNullOrEmpty(ServerOrigin) || !Uri.TryCreate(url, UriKind.Absolute, out var u)) return url;
        return ServerOrigin.TrimEnd('/') + u.PathAndQuery;
    }

    private string ConfigURLOfThisVersion(eType kind)
    {
        var v = palmora.System.version;
        return GetConfigURL(kind, v.CLIENT_MAJOR_VERSION, v.CLIENT_MIDDLE_VERSION, v.CLIENT_MINOR_VERSION);
    }

    /// <summary>Downloads the environment or connect file of this build.</summary>
    public void GetDownLoadConfig(eType kind, ResultDownLoadConfig callback)
    {
        var url = ConfigURLOfThisVersion(kind);
        if (url.Length == 0)
        {
            Option.SetOption(Option.OptionType.SelectedConfig, "");
            url = ConfigURLOfThisVersion(kind);
        }
        if (url.Length == 0)
        {
            callback(false, "");
            return;
        }
        Log.Normal($"Start Download connectConfig - {url}");
        StartRoutine(DownLoad(kind, url, callback));
    }

    /// <summary>Downloads "ConnectConfig.xml" from the patch folder of this platform; a missing file is no failure.</summary>
    public void GetDownLoadParticialConnectConfig(ResultDownLoadConfig callback) =>
        StartRoutine(DownLoad(eType.ParticialConnect, PatchFileURL("ConnectConfig.xml"), callback));

    /// <summary>Downloads "AssetBundleCRC.xml" from the patch folder of this platform.</summary>
    public void GetAssetBundleCRCConfig(ResultDownLoadConfig callback) =>
        StartRoutine(DownLoad(eType.AssetBundleCRC, PatchFileURL("AssetBundleCRC.xml"), callback));

    /// <summary>
    /// The login's download order: the environment file, "ConnectConfig.xml" (optional: its text is
    /// read only when there is one), "AssetBundleCRC.xml", then the connect file, each step started
    /// by the previous one's callback. Ends in <paramref name="onDone"/> with every file read into
    /// <see cref="Config"/>, or in <paramref name="onFailed"/> with the kind that could not be had.
    /// </summary>
    public void DownLoadAll(Action onDone, Action<eType> onFailed)
    {
        GetDownLoadConfig(eType.Environment, (ok, text) =>
        {
            if (!ok) { onFailed(eType.Environment); return; }
            Config.InitEnvironmentConfig(text);
            GetDownLoadParticialConnectConfig((_, partial) =>
            {
                if (partial.Length > 0) Config.InitParticialConnectConfig(partial);
                GetAssetBundleCRCConfig((okCrc, crc) =>
                {
                    if (!okCrc) { onFailed(eType.AssetBundleCRC); return; }
                    Config.InitAssetCRCConfig(crc);
                    GetDownLoadConfig(eType.Connect, (okConnect, connect) =>
                    {
                        if (!okConnect) { onFailed(eType.Connect); return; }
                        Config.InitConnectConfig(connect);
                        onDone();
                    });
                });
            });
        });
    }

    private static string PatchFileURL(string file) =>
        LoginScene.GetPatchBaseDownLoadURL() + LoginScene.GetTargetPlatformDownLoadURL() + file;

    private IEnumerator DownLoad(eType kind, string url, ResultDownLoadConfig callback)
    {
        yield return WaitForEndOfFrame.Instance;
        WebFetch fetch;
        try
        {
            fetch = WebFetch.Get(url).SetHeader("Cache-Control", "no-store");
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException)
        {
            Log.Normal($"Failed to download a config. ErrorMessage: {e.Message}, Url: {url}");
            Failed(kind, url, callback);
            yield break;
        }
        fetch.TimeOut = AttemptTimeOut;
        fetch.Send();
        yield return fetch;
        if (fetch.Succeeded)
        {
            var text = fetch.Text;
            if (Config.IsValid(kind, text, out var problem))
            {
                End(kind, true, callback, url, text);
                yield break;
            }
            Log.Normal($"Failed to download a config. ErrorMessage: {problem}, Url: {url}");
        }
        else
        {
            var error = fetch.Status == WebResult.HttpError ? $"HTTP {fetch.HttpCode}" : fetch.Error ?? fetch.Status.ToString();
            Log.Normal($"WebException to download a config. ErrorMessage: {error}, Url: {url}");
        }
        Failed(kind, url, callback);
    }

    private void Failed(eType kind, string url, ResultDownLoadConfig callback)
    {
        // A partial connect file is optional: its absence reads as an empty file.
        if (kind == eType.ParticialConnect) End(kind, true, callback, url, "");
        else End(kind, false, callback, url, "");
    }

    private void End(eType kind, bool success, ResultDownLoadConfig callback, string url, string text)
    {
        EngineLog.Info($"End() {kind} : {success}");
        if (success)
        {
            callback(true, text);
            return;
        }
        _failedCount = kind == _lastType ? _failedCount + 1 : 1;
        _lastType = kind;
        EngineLog.Info($"End() {kind} : {_failedCount} / {RetryLimit}");
        if (_failedCount <= RetryLimit) StartRoutine(DownLoad(kind, url, callback));
        else callback(false, "");
    }
}
