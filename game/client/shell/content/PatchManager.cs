using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Xml;
using Engine.Content;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Content;

/// <summary>
/// Brings the content bundles up to the version the patch server publishes: reads the manifest
/// (an XML file of rows Name, Hash, Size at the manifest address), lists its bundles in the content
/// container, finds those the bundle cache lacks, sums their sizes with HEAD requests and, once
/// the player agreed, downloads them one after another, each checked against its hash before the
/// cache keeps it. Every step reports a state to the login scene; failed steps are retried here
/// until the same failure has happened more than 30 times in a row.
/// </summary>
public sealed class PatchManager : Component
{
    public enum PATCH_STATE
    {
        NONE = 0,
        GET_PATCH_CHECK = 1,
        UPDATE_PATCH = 2,
        END = 3,
        ERROR_PATCHINFO = 4,
        ERROR_PATCHDATA_LIST_EMPTY = 5,
        ERROR_PATCHDATA_GET_SIZE = 6,
        ERROR_PATCHDATA_DOWNLOAD_ASSET_LIST = 7,
        ERROR_PATCHDATA_DOWNLOAD_ASSET = 8,
        ERROR_SIZE = 9,
    }

    public delegate void PatchDelegate(PATCH_STATE state);

    public const int RetryLimit = 30;
    public const int BytesPerSecond = 6_750_000;
    public const int UILayer = 5;

    /// <summary>How long one manifest, size or bundle transfer may take.</summary>
    public static TimeSpan TransferTimeOut { get; set; } = TimeSpan.FromSeconds(60);

    private static readonly HttpClient HeadClient = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static PatchManager? _instance;
    private World? _world;

    private PatchDelegate? _callback;
    private PATCH_STATE _state = PATCH_STATE.NONE;
    private bool _patchResult = true;
    private int _currentCount;
    private readonly List<AssetBundleData> _downloadList = new();
    private long _downloadSize;
    private BundleRequest? _currentRequest;
    private SceneObject? _progressUI;
    private UILabel? _progressLabel;
    private UISlider? _progressSlider;
    private readonly Dictionary<string, uint> _crc = new(StringComparer.Ordinal);
    private int _failedCount;
    private PATCH_STATE _lastFailedState = PATCH_STATE.END;

    /// <summary>The patcher of the current scene, made on first use at the scene's root on the interface layer.</summary>
    public static PatchManager Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && !_instance.Owner.IsDestroying && ReferenceEquals(_instance._world, World.Current))
                return _instance;
            var obj = new SceneObject(nameof(PatchManager), SceneRoot.Get()) { Layer = UILayer };
            _instance = obj.Add<PatchManager>();
            _instance._world = World.Current;
            return _instance;
        }
    }

    /// <summary>The patcher of the current scene, or null when it has none (nothing is made).</summary>
    public static PatchManager? Current =>
        _instance != null && _instance.IsAlive && !_instance.Owner.IsDestroying && ReferenceEquals(_instance._world, World.Current) ? _instance : null;

    public PATCH_STATE State => _state;
    public int CurrentCount => _currentCount;
    public IReadOnlyList<AssetBundleData> DownloadList => _downloadList;

    /// <summary>The fraction last shown by the progress bar (0..1).</summary>
    public float ProgressFraction { get; private set; }

    /// <summary>The text last shown by the progress label.</summary>
    public string ProgressText { get; private set; } = "";

    // ---- checksums ------------------------------------------------------------------------------

    /// <summary>Fills the CRC table from section 1 of the checksum configuration (bundle name → decimal text).</summary>
    public void SetCRC(Dictionary<byte, Dictionary<string, string>> config)
    {
        _crc.Clear();
        if (!config.TryGetValue(1, out var section)) return;
        foreach (var (name, text) in section)
        {
            // The list holds decimal texts only; a text that is not one is named and left out.
            if (uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var crc)) _crc[StripZip(name)] = crc;
            else Log.Error($"PatchManager: checksum '{text}' of {name} is not an unsigned decimal number; left out");
        }
    }

    public uint GetAssetBundleCRC(string name) => _crc.TryGetValue(StripZip(name), out var c) ? c : 0;

    private static string StripZip(string name) => name.Replace(".zip", "", StringComparison.Ordinal);

    // ---- interface ------------------------------------------------------------------------------

    public void CheckPatchInfo(PatchDelegate? callback = null)
    {
        if (callback != null) _callback = callback;
        UpdatePatchState(PATCH_STATE.NONE);
        DataContainer.Instance.ClearAssetBundleDataList();
        StartRoutine(ManifestStep());
    }

    public bool CheckExistPatch()
    {
        if (_downloadList.Count > 0) return true;
        UpdatePatchState(PATCH_STATE.END);
        return false;
    }

    public long GetDownLoadSize() => _downloadSize;
    public int GetPatchCount() => _downloadList.Count;
    public int GetDownLoadTime() => _downloadSize <= 0 ? 0 : (int)Math.Min(int.MaxValue, _downloadSize / BytesPerSecond);

    public void UpdatePatch()
    {
        Log.Normal("Start Patch");
        if (_progressUI == null) MakeProgressUI();
        UpdatePatchState(PATCH_STATE.UPDATE_PATCH);
        StartRoutine(ListRoutine());
    }

    // ---- states and retries ---------------------------------------------------------------------

    private void UpdatePatchState(PATCH_STATE state)
    {
        _state = state;
        if (state >= PATCH_STATE.ERROR_PATCHINFO && state <= PATCH_STATE.ERROR_SIZE && RetryPatch(state)) return;
        _callback?.Invoke(state);
        if (state == PATCH_STATE.END && _progressUI != null)
        {
            SceneObject.Destroy(_progressUI);
            _progressUI = null;
        }
    }

    /// <summary>True when a retry runs; false once the same failure happened more than 30 times in a row.</summary>
    private bool RetryPatch(PATCH_STATE state)
    {
        if (state == _lastFailedState)
        {
            _failedCount++;
            if (_failedCount > RetryLimit) return false;
        }
        else
        {
            _lastFailedState = state;
            _failedCount = 1;
        }
        Log.Normal($"PatchManager: retry {_failedCount} of {state}");
        switch (state)
        {
            case PATCH_STATE.ERROR_PATCHINFO or PATCH_STATE.ERROR_PATCHDATA_LIST_EMPTY:
                CheckPatchInfo();
                break;
            case PATCH_STATE.ERROR_PATCHDATA_GET_SIZE:
                StartRoutine(DownLoadListSize());
                break;
            case PATCH_STATE.ERROR_PATCHDATA_DOWNLOAD_ASSET_LIST or PATCH_STATE.ERROR_PATCHDATA_DOWNLOAD_ASSET:
                UpdatePatch();
                break;
            default:
                // Not one the patcher makes: there is nothing to retry, so the caller hears of it.
                return false;
        }
        return true;
    }

    // ---- manifest -------------------------------------------------------------------------------

    private IEnumerator ManifestStep()
    {
        var container = DataContainer.Instance;
        var cache = container.Cache;
        while (!cache.IsReady) yield return null;
        WebFetch fetch;
        try { fetch = WebFetch.Get(container.MakeAssetBundleManifestURL()); }
        catch (ArgumentException e)
        {
            Log.Error($"PatchManager: manifest address: {e.Message}");
            UpdatePatchState(PATCH_STATE.ERROR_PATCHINFO);
            yield break;
        }
        fetch.TimeOut = TransferTimeOut;
        fetch.SetHeader("Cache-Control", "no-store");
        yield return fetch.Send();
        List<(string name, string hash)>? rows = null;
        if (fetch.Succeeded && fetch.Bytes.Length > 0) rows = ReadManifest(fetch.Text);
        else Log.Error($"PatchManager: manifest download failed: {fetch.Error ?? "empty"}");
        if (rows == null)
        {
            UpdatePatchState(PATCH_STATE.ERROR_PATCHINFO);
            yield break;
        }
        foreach (var (name, hash) in rows) container.AddAssetBundleData(name, hash, GetAssetBundleCRC(name));
        _downloadList.Clear();
        foreach (var d in container.GetAssetBundleDataList())
            if (!cache.IsCached(d._assetbundleName, d._hash)) _downloadList.Add(d);
        _currentCount = 0;
        yield return DownLoadListSize();
    }

    /// <summary>The manifest's rows, or null (with the reason logged) when it does not read or names a bundle the cache cannot hold.</summary>
    public static List<(string name, string hash)>? ReadManifest(string text)
    {
        var rows = new List<(string, string)>();
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
                doc.Load(reader);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (XmlNode node in doc.DocumentElement?.ChildNodes ?? (IEnumerable)Array.Empty<XmlNode>())
            {
                if (node is not XmlElement e) continue;
                var name = e.GetAttribute("Name");
                var hash = e.GetAttribute("Hash").ToLowerInvariant();
                if (!ContentBundle.IsBundleName(name) || !ContentBundle.IsHash(hash))
                {
                    Log.Error($"PatchManager: manifest row '{name}' / '{hash}' is not a bundle name and hash");
                    return null;
                }
                if (seen.Add(name)) rows.Add((name, hash));
            }
        }
        catch (XmlException e)
        {
            Log.Error($"PatchManager: manifest is not well-formed: {e.Message}");
            return null;
        }
        return rows;
    }

    // ---- sizes ----------------------------------------------------------------------------------

    private IEnumerator DownLoadListSize()
    {
        _downloadSize = 0;
        if (_downloadList.Count == 0)
        {
            UpdatePatchState(PATCH_STATE.GET_PATCH_CHECK);
            yield break;
        }
        var urls = _downloadList.Select(d => DataContainer.Instance.MakeAssetBundleURL(d._assetbundleName)).ToList();
        // The HEAD requests run off the main thread; the routine waits for all of them in order.
        var sizes = Task.Run(() => HeadSizes(urls));
        yield return sizes;
        if (sizes.IsFaulted || sizes.Result == null)
        {
            Log.Normal("Patch DownLoad Failed");
            UpdatePatchState(PATCH_STATE.ERROR_PATCHDATA_GET_SIZE);
            yield break;
        }
        _downloadSize = sizes.Result.Value;
        Log.Normal($"Patch DownLoad Size  {_downloadSize}");
        UpdatePatchState(PATCH_STATE.GET_PATCH_CHECK);
    }

    private static async Task<long?> HeadSizes(List<string> urls)
    {
        long sum = 0;
        foreach (var url in urls)
        {
            try
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
                using var message = new HttpRequestMessage(HttpMethod.Head, uri);
                message.Headers.CacheControl = new CacheControlHeaderValue { NoStore = true };
                using var cts = new CancellationTokenSource(TransferTimeOut);
                using var response = await HeadClient.SendAsync(message, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) return null;
                sum += response.Content.Headers.ContentLength ?? 0;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                return null;
            }
        }
        return sum;
    }

    // ---- downloading ----------------------------------------------------------------------------

    private IEnumerator ListRoutine()
    {
        var total = _downloadList.Count;
        if (total == 0)
        {
            _currentRequest = null;
            UpdatePatchState(PATCH_STATE.ERROR_PATCHDATA_LIST_EMPTY);
            yield break;
        }
        _patchResult = true;
        while (_currentCount < total && _patchResult)
        {
            if (_currentRequest != null && !_currentRequest.IsDone) { yield return WaitForEndOfFrame.Instance; continue; }
            yield return BundleRoutine(_downloadList[_currentCount], total);
            yield return WaitForEndOfFrame.Instance;
        }
        _currentRequest = null;
        if (_patchResult) UpdatePatchState(PATCH_STATE.END);
        else UpdatePatchState(_currentCount <= 0 ? PATCH_STATE.ERROR_PATCHDATA_DOWNLOAD_ASSET_LIST : PATCH_STATE.ERROR_PATCHDATA_DOWNLOAD_ASSET);
    }

    private IEnumerator BundleRoutine(AssetBundleData data, int total)
    {
        var container = DataContainer.Instance;
        var url = container.MakeAssetBundleURL(data._assetbundleName);
        var request = BundleRequest.Create(url, data._assetbundleName, data._hash, container.Cache, data._crc, TransferTimeOut);
        if (request == null) { _patchResult = false; yield break; }
        _currentRequest = request;
        yield return request;
        if (request.Error == null)
        {
            // Only the cached copy matters here; the preload loads it again.
            request.Bundle?.Unload();
            request.Dispose();
            // A finished bundle is counted once: in the count, no longer as the current request.
            _currentRequest = null;
            _currentCount++;
            Log.Normal($"Download Complete - {data._assetbundleName} {url} {_currentCount}/{total}");
            yield return WaitForEndOfFrame.Instance;
        }
        else
        {
            Log.Error($"PatchManager: {request.Error}");
            request.Dispose();
            _patchResult = false;
        }
    }

    // ---- progress -------------------------------------------------------------------------------

    private void MakeProgressUI()
    {
        var ui = ResManager.GetObject_Inst("Common/Patch/", "Prefab_PatchState", Owner);
        if (ui == null)
        {
            // Without the template the bar is built here, with the same names.
            ui = new SceneObject("PatchState", Owner);
            new SceneObject("Progress", ui).Add<UILabel>();
            var slider = new SceneObject("Slider", ui);
            new SceneObject("Foreground", slider).Add<UISprite>();
            slider.Add<UISlider>().Interactive = false;
        }
        ui.Name = "PatchState";
        _progressUI = ui;
        _progressLabel = ui.Find("Progress")?.Get<UILabel>();
        _progressSlider = ui.Find("Slider")?.Get<UISlider>();
        // The bar spans the screen, side bars of a wide screen included.
        var box = SceneDirector.GetLetterBox();
        var width = (int)LetterBox.DesignWidth + (box != null && box.IsLetterBox() && box.IsHorizontal() ? 2 * box.GetLetterBoxSize() : 0);
        var fg = ui.Find("Slider/Foreground")?.Get<UISprite>();
        if (fg != null) fg.Width = width;
        var back = ui.Find("Slider")?.Get<UISprite>();
        if (back != null) back.Width = width;
    }

    protected override void Update()
    {
        if (_state != PATCH_STATE.UPDATE_PATCH || _progressUI == null || _downloadList.Count == 0) return;
        var current = _currentRequest == null ? 0 : _currentRequest.IsDone ? 100 : (int)(_currentRequest.Progress * 100);
        var fraction = Math.Min(1f, (_currentCount * 100 + current) / (float)(_downloadList.Count * 100));
        ProgressFraction = fraction;
        var format = TableManager.CommonString(100021);
        try { ProgressText = string.Format(CultureInfo.InvariantCulture, format, fraction * 100); }
        catch (FormatException) { ProgressText = format; }
        if (_progressLabel != null) _progressLabel.Text = ProgressText;
        if (_progressSlider != null) _progressSlider.Value = fraction;
    }

    protected override void OnDestroy()
    {
        _currentRequest?.Dispose();
        if (_instance == this) _instance = null;
    }
}
