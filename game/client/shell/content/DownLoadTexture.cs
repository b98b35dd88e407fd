using System.Collections;
using System.Globalization;
using System.Net;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace Game.Client.Shell.Content;

/// <summary>
/// Fetches banner images from server-given addresses into texture widgets, one at a time with a
/// 0.2 s gap. Each image stays in the content container under its URL until the next title scene
/// and, on request, as a file under the persistent data folder ("downloadTexture"), named by the
/// SHA-256 of the URL, which is deleted once it reaches the configured age. Only https addresses,
/// or http to this machine, are fetched.
/// </summary>
public sealed class DownLoadTexture : Component
{
    public const string ObjectName = "DownLoadTexture";
    public const string FolderName = "downloadTexture";
    public const float Pause = 0.2f;
    public const float FadeSeconds = 0.8f;

    /// <summary>The widget folder under which downloaded images are drawn ("@DownLoadTexture/" + file name).</summary>
    public const string WidgetFolder = "@DownLoadTexture";

    public sealed class DownLoadData
    {
        public string _url = "";
        public UITexture? _texture;
        public bool _fileSave;
    }

    public Texture2D? _defaultImage;
    public bool _isDownLoad;
    public float _coolDown;
    public readonly List<DownLoadData> _downLoadList = new();
    public DownLoadData? _curDownLoad;
    public long _removeTerm;

    private static DownLoadTexture? _instance;
    private World? _world;
    private static bool _sourceAdded;

    public static DownLoadTexture Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && !_instance.Owner.IsDestroying && ReferenceEquals(_instance._world, World.Current))
                return _instance;
            var d = new SceneObject(ObjectName, SceneRoot.Get()).Add<DownLoadTexture>();
            d._defaultImage = ResManager.GetTexture2D("Common/", "default_friend");
            d._removeTerm = ReadTerm();
            d._world = World.Current;
            _instance = d;
            AddWidgetSource();
            return d;
        }
    }

    // A missing or broken setting keeps no file at all: an image older than 0 s is always fetched again.
    private static long ReadTerm()
    {
        var text = Config.GetEnvironmentConfig("REMOVE_DOWNLOADTEXTURE_TERM");
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)) return s;
        Log.Error($"DownLoadTexture: REMOVE_DOWNLOADTEXTURE_TERM '{text}' is not a whole number of seconds; image files are not kept");
        return 0;
    }

    /// <summary>The folder where kept image files live.</summary>
    public static string FileFolder => Path.Combine(DataFolders.PersistentDataPath, FolderName);

    // Images shown but not kept still need a file the window can draw; they go to the cache folder.
    private static string MemoryFolder => Path.Combine(DataFolders.CachePath, FolderName);

    private static void AddWidgetSource()
    {
        if (_sourceAdded) return;
        _sourceAdded = true;
        UIContent.Sources.Add((folder, fileName) =>
        {
            if (folder != WidgetFolder) return null;
            // The widget asks for name + ".png"; kept files carry their own extension.
            var bare = fileName.EndsWith(".png", StringComparison.Ordinal) ? fileName[..^4] : fileName;
            foreach (var name in new[] { fileName, bare })
            {
                if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) continue;
                foreach (var dir in new[] { FileFolder, MemoryFolder })
                {
                    var p = Path.Combine(dir, name);
                    if (File.Exists(p)) return p;
                }
            }
            return null;
        });
    }

    // ---- names and addresses --------------------------------------------------------------------

    /// <summary>
    /// True for addresses the downloader fetches: https anywhere, http only to this machine. Every
    /// other scheme (file, ftp, data ...) and every other http host is refused.
    /// </summary>
    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// The file name of a URL: the lower-case hex SHA-256 of its UTF-8 bytes, then "." and the
    /// extension of the last segment of the URL's path when that is 1 to 5 letters or digits
    /// (lower-cased); the query, fragment, folders and anything else never reach the name.
    /// </summary>
    public static string FileNameOf(string url)
    {
        var name = Util.sha256_hash(url);
        string path;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri)) path = uri.AbsolutePath;
        else
        {
            path = url;
            var cut = path.IndexOfAny(['?', '#']);
            if (cut >= 0) path = path[..cut];
        }
        var last = path[(path.LastIndexOf('/') + 1)..];
        var dot = last.LastIndexOf('.');
        if (dot < 0) return name;
        var ext = last[(dot + 1)..];
        if (ext.Length is < 1 or > 5 || !ext.All(char.IsAsciiLetterOrDigit)) return name;
        return name + "." + ext.ToLowerInvariant();
    }

    /// <summary>The file of the URL under root; true when it exists and is younger than the file age (an older one is deleted).</summary>
    public bool GetFullFileUrl(string root, string url, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(url)) return false;
        var folder = Path.Combine(root, FolderName);
        path = Path.Combine(folder, FileNameOf(url));
        if (!File.Exists(path)) return false;
        if (RemoveImageWhereTerm(path, _removeTerm)) return false;
        return true;
    }

    /// <summary>A texture of the file's bytes, or null for an empty or missing file or one that is no image.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length == 0 || !Texture2D.IsImage(bytes)) return null;
        return new Texture2D(Path.GetFileName(path), bytes, path);
    }

    /// <summary>True when the file existed with an age of at least the given seconds; it was then deleted.</summary>
    public static bool RemoveImageWhereTerm(string path, long seconds)
    {
        if (!File.Exists(path)) return false;
        var age = Engine.Core.Time.UtcNow - File.GetLastWriteTimeUtc(path);
        if (age.TotalSeconds < seconds) return false;
        try { File.Delete(path); }
        catch (IOException e) { Log.Error($"DownLoadTexture: could not delete {path}: {e.Message}"); }
        return true;
    }

    public static void RemoveDirectoryWhereTerm(string folder, long seconds)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var f in Directory.GetFiles(folder)) RemoveImageWhereTerm(f, seconds);
    }

    // ---- queue ----------------------------------------------------------------------------------

    public void Add(string url, UITexture? texture, bool fileSave)
    {
        if (string.IsNullOrEmpty(url) || texture == null) return;
        _downLoadList.Add(new DownLoadData { _url = url, _texture = texture, _fileSave = fileSave });
        _coolDown = Pause;
    }

    public static void Remove()
    {
        if (_instance != null && _instance.IsAlive) SceneObject.Destroy(_instance.Owner);
        _instance = null;
    }

    protected override void Update()
    {
        if (_isDownLoad) return;
        if (_coolDown > 0f)
        {
            _coolDown = Math.Max(0f, _coolDown - Engine.Core.Time.DeltaTime);
            return;
        }
        if (_downLoadList.Count == 0) return;
        var job = _downLoadList[0];
        _downLoadList.RemoveAt(0);
        Handle(job);
    }

    private void Handle(DownLoadData job)
    {
        _isDownLoad = true;
        _curDownLoad = job;
        if (DataContainer.Instance.GetData(job._url) is Texture2D known)
        {
            EndDownLoad(known, false);
            return;
        }
        StartRoutine(Fetch(job));
    }

    private IEnumerator Fetch(DownLoadData job)
    {
        if (job._fileSave && GetFullFileUrl(DataFolders.PersistentDataPath, job._url, out var path))
        {
            var fromFile = LoadTexture(path);
            if (fromFile != null)
            {
                EndDownLoad(fromFile, true);
                yield break;
            }
        }
        Texture2D? image = null;
        if (!IsAllowedUrl(job._url))
        {
            Log.Error($"Download Fail URL - {job._url} (only https, or http to this machine, is fetched)");
        }
        else
        {
            var fetch = WebFetch.Get(job._url);
            fetch.TimeOut = TimeSpan.FromSeconds(30);
            yield return fetch.Send();
            if (!fetch.Succeeded) Log.Error($"Download Fail URL - {job._url}");
            else if (!Texture2D.IsImage(fetch.Bytes)) Log.Error($"Download Fail URL - {job._url} (not an image)");
            else image = new Texture2D(FileNameOf(job._url), fetch.Bytes);
        }
        if (image == null)
        {
            var fallback = _defaultImage ?? new Texture2D("default_friend", []);
            DataContainer.Instance.AddData(job._url, fallback);
            EndDownLoad(fallback, true);
            yield break;
        }
        image = WithFile(image, MemoryFolder, job._url);
        DataContainer.Instance.AddData(job._url, image);
        EndDownLoad(image, true);
    }

    private static Texture2D WithFile(Texture2D image, string folder, string url)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileNameOf(url));
            var tmp = path + ".part";
            File.WriteAllBytes(tmp, image.bytes);
            File.Move(tmp, path, true);
            return new Texture2D(image.name, image.bytes, path);
        }
        catch (IOException e)
        {
            Log.Error($"DownLoadTexture: could not write the image of {url}: {e.Message}");
            return image;
        }
    }

    private void EndDownLoad(Texture2D image, bool fade)
    {
        var job = _curDownLoad!;
        var widget = job._texture;
        if (widget != null && widget.IsAlive)
        {
            widget.Texture = ShowName(image);
            if (fade)
            {
                var old = widget.Owner.Get<AlphaFadeIn>();
                if (old != null) Component.Destroy(old);
                widget.Owner.Add<AlphaFadeIn>().Begin(widget, FadeSeconds);
            }
        }
        if (job._fileSave && image.bytes.Length > 0 && !ReferenceEquals(image, _defaultImage))
        {
            var kept = WithFile(image, FileFolder, job._url);
            DataContainer.Instance.AddData(job._url, kept);
        }
        _curDownLoad = null;
        _isDownLoad = false;
        _coolDown = Pause;
    }

    // What a texture widget is given to draw the image: the default one by its folder and name, a downloaded one through the widget folder.
    public string ShowName(Texture2D image)
    {
        if (ReferenceEquals(image, _defaultImage) || image.Path == null) return "Common/default_friend";
        return WidgetFolder + "/" + Path.GetFileName(image.Path);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}

/// <summary>Fades a widget's alpha from 0 to 1 once.</summary>
public sealed class AlphaFadeIn : Component
{
    private Widget? _widget;
    private float _seconds;
    private float _t;

    public void Begin(Widget widget, float seconds)
    {
        _widget = widget;
        _seconds = Math.Max(0.001f, seconds);
        _t = 0f;
        widget.Alpha = 0f;
    }

    protected override void Update()
    {
        if (_widget == null || !_widget.IsAlive) { Destroy(this); return; }
        _t += Engine.Core.Time.DeltaTime;
        _widget.Alpha = Math.Min(1f, _t / _seconds);
        if (_t >= _seconds) Destroy(this);
    }
}
