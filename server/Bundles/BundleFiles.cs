using System.Collections.Concurrent;
using System.Globalization;
using System.Security;
using System.Text;
using Engine.Content;

namespace Server.Bundles;

/// <summary>
/// Builds the content bundles from a content folder (content/Bundles: one bundle per first
/// folder, "XmlConvert" → "xmlconvert.zip") and serves them under the patch folder of any
/// platform ("patch/{platform}/xmlconvert.zip"), with their sizes for HEAD, the manifest of names
/// and hashes ("manifest.xml") and the checksum list "AssetBundleCRC.xml" made from the same build.
/// </summary>
public sealed class BundleFiles
{
    public const string ManifestName = "manifest.xml";
    public const string CrcListName = "AssetBundleCRC.xml";

    /// <summary>The platform number whose checksums the client reads.</summary>
    public const int CrcPlatform = 1;

    public sealed record Built(string Name, byte[] Bytes, string Hash, uint Crc);

    private volatile IReadOnlyDictionary<string, Built> _bundles = new Dictionary<string, Built>();

    public BundleFiles(string folder)
    {
        Folder = folder;
        Rebuild();
    }

    /// <summary>The default folder: content/Bundles next to the server's assembly.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "Bundles");

    public string Folder { get; private set; }

    /// <summary>Builds from another folder from now on (tests use a copy they can change).</summary>
    public void UseFolder(string folder)
    {
        Folder = folder;
        Rebuild();
    }

    public BundleSwitches Switches { get; } = new();

    /// <summary>The bundles of the last build, by name.</summary>
    public IReadOnlyDictionary<string, Built> Bundles => _bundles;

    /// <summary>Builds every bundle again from the folder (tests change a file and call this).</summary>
    public void Rebuild()
    {
        var built = new Dictionary<string, Built>(StringComparer.Ordinal);
        if (Directory.Exists(Folder))
        {
            foreach (var dir in Directory.GetDirectories(Folder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(dir).ToLowerInvariant() + ".zip";
                if (!ContentBundle.IsBundleName(name))
                {
                    Console.Error.WriteLine($"content folder '{dir}' cannot be a bundle name; skipped");
                    continue;
                }
                var bytes = ContentBundle.BuildFromFolder(dir);
                built[name] = new Built(name, bytes, ContentBundle.HashOf(bytes), ContentBundle.Crc32(bytes));
            }
        }
        _bundles = built;
    }

    /// <summary>The manifest: one row per bundle with its name, hash and size.</summary>
    public string ManifestText()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Root>\n");
        foreach (var b in _bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"  <Row Name=\"{SecurityElement.Escape(b.Name)}\" Hash=\"{b.Hash}\" Size=\"{b.Bytes.Length}\" />\n");
        return sb.Append("</Root>\n").ToString();
    }

    /// <summary>"AssetBundleCRC.xml": per bundle its CRC-32 in decimal, for the client's platform number.</summary>
    public string CrcListText()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Root>\n");
        foreach (var b in _bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal))
            sb.Append(CultureInfo.InvariantCulture, $"  <Row platform=\"{CrcPlatform}\" Key=\"{SecurityElement.Escape(b.Name)}\" Value=\"{b.Crc}\" />\n");
        return sb.Append("</Root>\n").ToString();
    }

    /// <summary>True for the files this class answers: the manifest and bundle names.</summary>
    public static bool Serves(string file) => file == ManifestName || ContentBundle.IsBundleName(file);

    /// <summary>
    /// The configuration files' route answers GETs of the patch folder and hands the bundle names
    /// to <see cref="Answer"/>; the sizes (HEAD) are answered here.
    /// </summary>
    public void Map(WebApplication app, Config.ConfigFiles config)
    {
        config.OtherPatchFile = Answer;
        app.MapMethods("/patch/{platform}/{file}", ["HEAD"], (string platform, string file, HttpContext http) =>
            Serves(file) ? Serve(file, http) : Task.Run(() => http.Response.StatusCode = StatusCodes.Status404NotFound));
    }

    /// <summary>The answer of a GET of a patch file, or null when it is not a bundle file.</summary>
    public IResult? Answer(string file) => Serves(file) ? new Result(this, file) : null;

    private sealed class Result(BundleFiles files, string file) : IResult
    {
        public Task ExecuteAsync(HttpContext http) => files.Serve(file, http);
    }

    private async Task Serve(string file, HttpContext http)
    {
        var head = HttpMethods.IsHead(http.Request.Method);
        var plan = Switches.Next(file, head);
        if (plan.Fail)
        {
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        byte[] body;
        string type;
        if (file == ManifestName)
        {
            body = Encoding.UTF8.GetBytes(ManifestText());
            type = "application/xml";
        }
        else if (_bundles.TryGetValue(file, out var b))
        {
            body = b.Bytes;
            type = "application/zip";
        }
        else
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (plan.Corrupt && !head)
        {
            body = (byte[])body.Clone();
            body[body.Length / 2] ^= 0x5A;
        }
        http.Response.ContentType = type;
        http.Response.ContentLength = body.Length;
        if (head) return;
        if (plan.Cut)
        {
            // Half the promised bytes, then the connection ends: a download cut off mid-way.
            await http.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), http.RequestAborted);
            await http.Response.Body.FlushAsync(http.RequestAborted);
            http.Abort();
            return;
        }
        await http.Response.Body.WriteAsync(body, http.RequestAborted);
    }
}

/// <summary>What tests make the patch files do: fail, arrive corrupted or cut off; and how often each was asked for.</summary>
public sealed class BundleSwitches
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (int fail, int failHead, int corrupt, int cut)> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _gets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _heads = new(StringComparer.Ordinal);

    public readonly record struct Plan(bool Fail, bool Corrupt, bool Cut);

    private void Change(string file, Func<(int, int, int, int), (int, int, int, int)> f)
    {
        lock (_gate) _files[file] = f(_files.TryGetValue(file, out var s) ? s : default);
    }

    /// <summary>The next <paramref name="times"/> GETs of the file answer HTTP 500.</summary>
    public BundleSwitches Fail(string file, int times) { Change(file, s => (times, s.Item2, s.Item3, s.Item4)); return this; }

    /// <summary>The next <paramref name="times"/> HEADs of the file answer HTTP 500.</summary>
    public BundleSwitches FailHead(string file, int times) { Change(file, s => (s.Item1, times, s.Item3, s.Item4)); return this; }

    /// <summary>The next <paramref name="times"/> GETs of the file carry one changed byte.</summary>
    public BundleSwitches Corrupt(string file, int times) { Change(file, s => (s.Item1, s.Item2, times, s.Item4)); return this; }

    /// <summary>The next <paramref name="times"/> GETs of the file break off after half the bytes.</summary>
    public BundleSwitches Cut(string file, int times) { Change(file, s => (s.Item1, s.Item2, s.Item3, times)); return this; }

    public int Gets(string file) => _gets.TryGetValue(file, out var n) ? n : 0;
    public int Heads(string file) => _heads.TryGetValue(file, out var n) ? n : 0;

    public void Reset()
    {
        lock (_gate) _files.Clear();
        _gets.Clear();
        _heads.Clear();
    }

    internal Plan Next(string file, bool head)
    {
        (head ? _heads : _gets).AddOrUpdate(file, 1, (_, n) => n + 1);
        lock (_gate)
        {
            if (!_files.TryGetValue(file, out var s)) return default;
            var plan = head
                ? new Plan(s.failHead > 0, false, false)
                : new Plan(s.fail > 0, s.fail <= 0 && s.corrupt > 0, s.fail <= 0 && s.corrupt <= 0 && s.cut > 0);
            if (head) { if (s.failHead > 0) s.failHead--; }
            else if (s.fail > 0) s.fail--;
            else if (s.corrupt > 0) s.corrupt--;
            else if (s.cut > 0) s.cut--;
            _files[file] = s;
            return plan;
        }
    }
}
