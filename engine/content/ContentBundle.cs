using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Content;

/// <summary>A bundle that cannot be used: not a bundle, a wrong hash, or an entry that would leave it.</summary>
public sealed class BundleFormatException(string message) : Exception(message);

/// <summary>
/// One content bundle held in memory.
///
/// File format: a zip archive (System.IO.Compression, deflate). Each entry is one asset, named by
/// its path inside the bundle with "/" between folders ("Popup/Prefab_Popup_Tower.layout"); the
/// bundle "popup.zip" holds what the game finds under the folder "Popup/", so the entry path is the
/// asset path without that first folder. There are no directory entries and no other metadata.
/// Bundles are built with a fixed entry time and in ordinal order of their paths, so the same
/// files always give the same bytes and thus the same hash.
///
/// The version of a bundle is its 128-bit hash: the first 16 bytes of the SHA-256 of the whole
/// file, written as 32 lower-case hex digits. The checksum list carries the file's CRC-32 beside it.
/// </summary>
public sealed class ContentBundle
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The most bytes one entry may declare; the game's largest asset is far below it.</summary>
    public const long MaxEntryBytes = 64L << 20;

    /// <summary>The most bytes the entries of one bundle may declare together.</summary>
    public const long MaxTotalBytes = 256L << 20;

    private readonly Dictionary<string, byte[]> _entries;

    private ContentBundle(string name, Dictionary<string, byte[]> entries)
    {
        Name = name;
        _entries = entries;
    }

    /// <summary>The bundle's file name ("xmlconvert.zip").</summary>
    public string Name { get; }

    /// <summary>False once unloaded; an unloaded bundle holds nothing.</summary>
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The entry paths in ordinal order.</summary>
    public IReadOnlyList<string> Paths => _entries.Keys.Order(StringComparer.Ordinal).ToList();

    public bool Contains(string path) => IsLoaded && _entries.ContainsKey(path);

    /// <summary>The bytes of an entry, or null.</summary>
    public byte[]? Read(string path) => IsLoaded && _entries.TryGetValue(path, out var b) ? b : null;

    private Dictionary<string, string>? _byStem;

    /// <summary>
    /// The entry of an asset path without extension ("SE/UI_PopupOpen" → "SE/UI_PopupOpen.wav"), or
    /// null; of several entries with the same stem the first in ordinal order wins.
    /// </summary>
    public string? FindAsset(string stem)
    {
        if (!IsLoaded) return null;
        if (_byStem == null)
        {
            _byStem = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in Paths)
            {
                var slash = p.LastIndexOf('/');
                var dot = p.LastIndexOf('.');
                var key = dot > slash + 1 ? p[..dot] : p;
                _byStem.TryAdd(key, p);
            }
        }
        return _byStem.TryGetValue(stem, out var path) ? path : null;
    }

    /// <summary>Drops the entries; whatever was made from them is the caller's to forget.</summary>
    public void Unload()
    {
        IsLoaded = false;
        _entries.Clear();
        _byStem = null;
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>
    /// Opens bundle bytes. Refuses (with <see cref="BundleFormatException"/>) what is not a zip
    /// archive and any entry whose path is empty, rooted, has a drive, a back-slash, a "." or ".."
    /// segment, or repeats another entry's path.
    /// </summary>
    public static ContentBundle Open(string name, byte[] bytes)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, false), ZipArchiveMode.Read);
            // Sizes are what the archive declares: checked for every entry before any is inflated,
            // so a small file cannot make the game unpack gigabytes.
            long total = 0;
            foreach (var e in zip.Entries)
            {
                if (e.Length > MaxEntryBytes)
                    throw new BundleFormatException($"bundle '{name}': entry '{e.FullName}' declares {e.Length} bytes, more than the {MaxEntryBytes} an entry may hold");
                total += e.Length;
                if (total > MaxTotalBytes)
                    throw new BundleFormatException($"bundle '{name}': its entries declare more than the {MaxTotalBytes} bytes a bundle may hold");
            }
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/') && e.Length == 0) continue; // a folder entry holds nothing
                var problem = CheckEntryPath(e.FullName);
                if (problem != null) throw new BundleFormatException($"bundle '{name}': entry '{e.FullName}' {problem}");
                if (entries.ContainsKey(e.FullName)) throw new BundleFormatException($"bundle '{name}': entry '{e.FullName}' appears twice");
                entries[e.FullName] = ReadEntry(name, e);
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"bundle '{name}' is not a readable archive: {e.Message}");
        }
        return new ContentBundle(name, entries);
    }

    // Reads exactly the declared size; an entry that inflates to more is refused, not followed.
    private static byte[] ReadEntry(string name, ZipArchiveEntry e)
    {
        var data = new byte[e.Length];
        using var s = e.Open();
        var read = 0;
        while (read < data.Length)
        {
            var n = s.Read(data, read, data.Length - read);
            if (n == 0) throw new BundleFormatException($"bundle '{name}': entry '{e.FullName}' holds fewer bytes than the {e.Length} it declares");
            read += n;
        }
        if (s.ReadByte() >= 0) throw new BundleFormatException($"bundle '{name}': entry '{e.FullName}' holds more bytes than the {e.Length} it declares");
        return data;
    }

    /// <summary>Opens bundle bytes after checking them against their hash (and the CRC-32 when it is not 0).</summary>
    public static ContentBundle OpenChecked(string name, byte[] bytes, string hash, uint crc = 0)
    {
        var actual = HashOf(bytes);
        if (!string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase))
            throw new BundleFormatException($"bundle '{name}' has hash {actual}, expected {hash}");
        if (crc != 0 && Crc32(bytes) != crc)
            throw new BundleFormatException($"bundle '{name}' has CRC {Crc32(bytes)}, expected {crc}");
        return Open(name, bytes);
    }

    /// <summary>Why an entry path is refused, or null when it stays inside the bundle.</summary>
    public static string? CheckEntryPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "has no name";
        if (path.Contains('\\')) return "uses a back-slash";
        if (path.Contains('\0')) return "holds a NUL";
        if (path[0] == '/' || Path.IsPathRooted(path)) return "is rooted";
        if (path.Length >= 2 && path[1] == ':') return "names a drive";
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) return "has an empty folder";
            if (seg is "." or "..") return "leaves the bundle";
        }
        return null;
    }

    // ---- building -------------------------------------------------------------------------------

    /// <summary>Builds bundle bytes from (path, bytes) pairs; the same pairs always give the same bytes.</summary>
    public static byte[] Build(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true, Encoding.UTF8))
        {
            foreach (var (path, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var problem = CheckEntryPath(path);
                if (problem != null) throw new BundleFormatException($"entry '{path}' {problem}");
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Builds bundle bytes from every file under a folder (paths relative to it).</summary>
    public static byte[] BuildFromFolder(string folder) => Build(FolderFiles(folder));

    /// <summary>A loaded bundle straight from a folder, for developer runs that have no patch server.</summary>
    public static ContentBundle FromFolder(string name, string folder) =>
        new(name, FolderFiles(folder).ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal));

    private static IEnumerable<KeyValuePair<string, byte[]>> FolderFiles(string folder)
    {
        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.GetFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            yield return new(rel, File.ReadAllBytes(file));
        }
    }

    // ---- hashes ---------------------------------------------------------------------------------

    /// <summary>The bundle's version hash: the first 16 bytes of its SHA-256 as 32 lower-case hex digits.</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 16));

    /// <summary>True for a well-formed version hash (32 hex digits).</summary>
    public static bool IsHash(string? hash) => hash is { Length: 32 } && hash.All(Uri.IsHexDigit);

    /// <summary>True for a bundle name the cache and the patch address can carry: lower-case letters, digits, "_" or "-", then ".zip".</summary>
    public static bool IsBundleName(string? name) =>
        name is { Length: > 4 } && name.EndsWith(".zip", StringComparison.Ordinal)
        && name[..^4].All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-');

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 (IEEE) of the bytes.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
