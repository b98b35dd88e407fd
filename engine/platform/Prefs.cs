using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The player's local preferences in one JSON file. Values live in memory once read; writes are
/// kept there too and reach the disk on <see cref="Save"/> (which game code calls after an
/// important change, and <see cref="PrefsSaver"/> calls on pause and quit).
/// A key holds one type at a time: reading it as another type gives the default.
/// A damaged file is moved aside with a logged reason and the game goes on with defaults.
/// </summary>
public sealed class PrefsStore
{
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store at a file path, reading it when it exists.</summary>
    public PrefsStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True while there are changes that have not been saved.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Find(key, Kind.Int) is { } e ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Find(key, Kind.Float) is { } e ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Find(key, Kind.Text) is { } e ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.Text, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the values when something changed. Returns false (and logs why) when the disk refused;
    /// the values stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty) return true;
            try
            {
                SafeFile.WriteAllBytesAtomic(FilePath, Serialize());
                _dirty = false;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"preferences could not be saved to '{FilePath}': {e.Message}");
                return false;
            }
        }
    }

    private Entry? Find(string key, Kind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == kind ? e : null;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    // ---- file ------------------------------------------------------------------------------

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Text: w.WriteString("text", e.Text); break;
                    case Kind.Float:
                        // JSON has no NaN or infinities; they are kept as their names.
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        // It holds the saved login key; a file an older build left readable to all is closed first.
        try { SafeFile.TakeOthersRights(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warn($"preferences '{FilePath}' could not be made private: {e.Message}");
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SafeFile.MoveAside(FilePath, $"preferences could not be read: {e.Message}");
            return;
        }
        try
        {
            Parse(bytes, _values);
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException)
        {
            _values.Clear();
            SafeFile.MoveAside(FilePath, $"preferences are damaged, starting with defaults: {e.Message}");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (!root.TryGetProperty("format", out var fmt) || !fmt.TryGetInt32(out var version))
            throw new FormatException("\"format\" is missing");
        if (version != FormatVersion) throw new FormatException($"unknown format {version}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("\"values\" is missing or not an object");
        foreach (var p in values.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"value of '{p.Name}' is not an object");
            using var props = v.EnumerateObject();
            if (!props.MoveNext()) throw new FormatException($"value of '{p.Name}' is empty");
            var typed = props.Current;
            if (props.MoveNext()) throw new FormatException($"value of '{p.Name}' has more than one type");
            into[p.Name] = typed.Name switch
            {
                "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i)
                    => new Entry(Kind.Int, i, 0f, null),
                "float" when ReadFloat(typed.Value) is { } f => new Entry(Kind.Float, 0, f, null),
                "text" when typed.Value.ValueKind == JsonValueKind.String => new Entry(Kind.Text, 0, 0f, typed.Value.GetString()),
                _ => throw new FormatException($"value of '{p.Name}' is not a valid {typed.Name}"),
            };
        }
    }

    private static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        if (v.ValueKind == JsonValueKind.String)
            return v.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
        return null;
    }
}

/// <summary>
/// The preferences as game code reaches them. Backed by one <see cref="PrefsStore"/> at
/// "prefs.json" in the persistent data folder, opened on first use; tests swap in their own.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static PrefsStore? _store;

    /// <summary>The store behind the facade.</summary>
    public static PrefsStore Store
    {
        get
        {
            lock (Gate) return _store ??= new PrefsStore(Path.Combine(DataFolders.PersistentDataPath, FileName));
        }
    }

    /// <summary>Puts another store behind the facade; null reopens the default file on next use.</summary>
    public static void Use(PrefsStore? store)
    {
        lock (Gate) _store = store;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();

    /// <summary>
    /// Makes the running world save the preferences when the game is paused or closes: a
    /// persistent object "PrefsSaver" carrying a <see cref="PrefsSaver"/>. Call once at start-up;
    /// calling again adds nothing.
    /// </summary>
    public static PrefsSaver SaveOnPauseAndQuit()
    {
        var world = World.Current;
        var existing = world.FindFirst<PrefsSaver>(includeInactive: true);
        if (existing != null) return existing;
        var obj = new SceneObject("PrefsSaver");
        SceneObject.KeepAcrossScenes(obj);
        return obj.Add<PrefsSaver>();
    }
}

/// <summary>Saves the preferences when the application pauses or quits.</summary>
public sealed class PrefsSaver : Component
{
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Prefs.Save();
    }

    protected override void OnApplicationQuit() => Prefs.Save();
}
