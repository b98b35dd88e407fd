using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>How a clip goes on at its end; Default takes the clip's own mode (Once when it has none).</summary>
public enum WrapMode { Default, Once, Loop, PingPong, ClampForever }

public enum ClipProperty { Position, Scale, Rotation, Alpha, Color, Active }

/// <summary>A clip that could not be read: says which file and line.</summary>
public sealed class ClipException : Exception
{
    public ClipException(string file, int line, string message) : base($"{file}:{line}: {message}") { }
}

/// <summary>Keys of one property of one object (a path below the clip's owner, "" for the owner).</summary>
public sealed class ClipTrack
{
    public ClipTrack(string path, ClipProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }
    public ClipProperty Property { get; }

    /// <summary>Keys in time order: time in seconds and up to four numbers (a vector, a colour, a flag as 0 or 1).</summary>
    public List<(float Time, Vector4 Value)> Keys { get; } = new();

    /// <summary>The value at a time: linear between keys, a step for the active flag.</summary>
    public Vector4 Evaluate(float t)
    {
        var k = Keys;
        if (k.Count == 0) return default;
        if (t <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Count; i++)
        {
            if (t >= k[i].Time) continue;
            if (Property == ClipProperty.Active) return k[i - 1].Value;
            var (t0, v0) = k[i - 1];
            var (t1, v1) = k[i];
            return Vector4.Lerp(v0, v1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
        }
        return k[^1].Value;
    }
}

/// <summary>
/// A keyframed clip: position, scale, rotation, alpha, colour and the active flag of named objects
/// below the one that plays it, over time. Loaded from "Folder/Name.clip" (see
/// content/Resources/README-clips.md) or built in code.
/// </summary>
public sealed class UIClip
{
    public const string Extension = ".clip";
    private static readonly Dictionary<string, UIClip> Cache = new(StringComparer.Ordinal);

    public UIClip(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Seconds; the last key's time unless the file sets it.</summary>
    public float Length { get; set; }

    public WrapMode WrapMode { get; set; }

    public List<ClipTrack> Tracks { get; } = new();

    public ClipTrack Track(string path, ClipProperty property)
    {
        var t = Tracks.Find(x => x.Path == path && x.Property == property);
        if (t != null) return t;
        t = new ClipTrack(path, property);
        Tracks.Add(t);
        return t;
    }

    /// <summary>Adds a key and stretches the length to it.</summary>
    public UIClip Key(string path, ClipProperty property, float time, Vector4 value)
    {
        var t = Track(path, property);
        t.Keys.Add((time, value));
        t.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        Length = MathF.Max(Length, time);
        return this;
    }

    /// <summary>Writes the clip's state at a time onto the objects below <paramref name="root"/>.</summary>
    public void Sample(SceneObject root, float time, Dictionary<string, SceneObject?>? cache = null)
    {
        foreach (var track in Tracks)
        {
            SceneObject? o;
            if (track.Path.Length == 0) o = root;
            else if (cache == null || !cache.TryGetValue(track.Path, out o) || o == null)
            {
                o = root.Find(track.Path);
                if (cache != null) cache[track.Path] = o;
            }
            if (o == null) continue;
            Widget? none = null;
            Write(o, track, time, ref none);
        }
    }

    // One track's value at the time onto its object; the widget is the one kept, else the object's first.
    private static void Write(SceneObject o, ClipTrack track, float time, ref Widget? widget)
    {
        var v = track.Evaluate(time);
        switch (track.Property)
        {
            case ClipProperty.Position: o.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case ClipProperty.Scale: o.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case ClipProperty.Rotation: o.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(v.X, v.Y, v.Z)); break;
            case ClipProperty.Alpha:
                var w = WidgetOf(o, ref widget);
                if (w != null) w.Alpha = v.X;
                else if (o.Get<UIPanel>() is { } p) p.Alpha = Math.Clamp(v.X, 0f, 1f);
                break;
            case ClipProperty.Color:
                var cw = WidgetOf(o, ref widget);
                if (cw != null) cw.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case ClipProperty.Active: o.SetActive(v.X >= 0.5f); break;
        }
    }

    /// <summary>
    /// The same for a running state: its objects and widgets are kept by track, so a frame looks
    /// up no path and no component once they were found (a destroyed one is found again).
    /// </summary>
    internal void Sample(SceneObject root, float time, ClipState state)
    {
        var n = Tracks.Count;
        if (state.Objects.Length != n)
        {
            state.Objects = new SceneObject?[n];
            state.Widgets = new Widget?[n];
        }
        var objects = state.Objects;
        var widgets = state.Widgets;
        for (var i = 0; i < n; i++)
        {
            var track = Tracks[i];
            SceneObject? o;
            if (track.Path.Length == 0) o = root;
            else
            {
                o = objects[i];
                if (o == null) objects[i] = o = root.Find(track.Path);
                if (o == null) continue;
            }
            Write(o, track, time, ref widgets[i]);
        }
    }

    // The object's first widget, kept while it lives on that object; none found is looked for again.
    private static Widget? WidgetOf(SceneObject o, ref Widget? kept)
    {
        var w = kept;
        if (w is not null && w.IsAlive && ReferenceEquals(w.Owner, o)) return w;
        return kept = o.Get<Widget>();
    }

    /// <summary>The clip of "Folder/Name.clip", or null when no source has it; a broken file throws.</summary>
    public static UIClip? Find(string folder, string name)
    {
        var key = UIAtlas.Key(folder, name);
        if (Cache.TryGetValue(key, out var c)) return c;
        var path = UIContent.Find(folder, name + Extension);
        if (path == null) return null;
        c = Parse(File.ReadAllText(path), path, name);
        Cache[key] = c;
        return c;
    }

    public static UIClip Load(string folder, string name) =>
        Find(folder, name) ?? throw new FileNotFoundException($"no clip '{UIAtlas.Key(folder, name)}' under {UIContent.Root}");

    /// <summary>Loads "Folder/Name" (the last slash splits folder from name).</summary>
    public static UIClip Load(string folderAndName)
    {
        var v = folderAndName.Replace('\\', '/');
        var slash = v.LastIndexOf('/');
        return Load(slash < 0 ? "" : v[..(slash + 1)], slash < 0 ? v : v[(slash + 1)..]);
    }

    public static void ClearCache() => Cache.Clear();

    /// <summary>Reads a clip from text; <paramref name="file"/> names it in errors.</summary>
    public static UIClip Parse(string text, string file, string name)
    {
        var clip = new UIClip(name);
        float? length = null;
        ClipTrack? track = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var seenHeader = false;
        for (var n = 0; n < lines.Length; n++)
        {
            // Comments take whole lines: '#' also starts colours.
            var trimmed = lines[n].Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var at = n + 1;
            switch (parts[0])
            {
                case "clip":
                    if (seenHeader) throw new ClipException(file, at, "a clip file holds one clip");
                    if (clip.Tracks.Count > 0) throw new ClipException(file, at, "the clip line comes before the tracks");
                    seenHeader = true;
                    if (parts.Length >= 2 && !parts[1].Contains('=')) clip.Name = parts[1];
                    foreach (var p in parts.Skip(1).Where(p => p.Contains('=')))
                    {
                        var kv = p.Split('=', 2);
                        switch (kv[0].ToLowerInvariant())
                        {
                            case "length":
                                length = Number(kv[1], file, at);
                                if (length < 0) throw new ClipException(file, at, "length may not be negative");
                                break;
                            case "wrap":
                                if (!Enum.TryParse<WrapMode>(kv[1], true, out var w) || !Enum.IsDefined(w))
                                    throw new ClipException(file, at, $"'{kv[1]}' is no wrap mode (Once, Loop, PingPong, ClampForever)");
                                clip.WrapMode = w;
                                break;
                            default: throw new ClipException(file, at, $"unknown clip setting '{kv[0]}'");
                        }
                    }
                    break;
                case "track":
                    if (parts.Length != 3) throw new ClipException(file, at, "a track line is: track PATH PROPERTY (PATH '.' for the clip's own object)");
                    if (!Enum.TryParse<ClipProperty>(parts[2], true, out var prop) || !Enum.IsDefined(prop))
                        throw new ClipException(file, at, $"'{parts[2]}' is no property (position, scale, rotation, alpha, color, active)");
                    var path = parts[1] == "." ? "" : parts[1];
                    if (clip.Tracks.Any(t => t.Path == path && t.Property == prop))
                        throw new ClipException(file, at, $"track {parts[1]} {parts[2]} appears twice");
                    track = clip.Track(path, prop);
                    break;
                default:
                    if (track == null) throw new ClipException(file, at, $"'{parts[0]}' is neither a clip nor a track line, and keys need a track above them");
                    if (parts.Length != 2) throw new ClipException(file, at, "a key is: TIME VALUE");
                    var time = Number(parts[0], file, at);
                    if (time < 0) throw new ClipException(file, at, "key times may not be negative");
                    if (track.Keys.Count > 0 && time <= track.Keys[^1].Time)
                        throw new ClipException(file, at, "key times must grow within a track");
                    track.Keys.Add((time, Value(track.Property, parts[1], file, at)));
                    clip.Length = MathF.Max(clip.Length, time);
                    break;
            }
        }
        if (clip.Tracks.Count == 0) throw new ClipException(file, 1, "the clip has no tracks");
        foreach (var t in clip.Tracks)
            if (t.Keys.Count == 0) throw new ClipException(file, 1, $"track {t.Path} {t.Property} has no keys");
        if (length != null) clip.Length = length.Value;
        return clip;
    }

    private static float Number(string s, string file, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new ClipException(file, line, $"'{s}' is not a number");

    private static Vector4 Value(ClipProperty p, string s, string file, int line)
    {
        switch (p)
        {
            case ClipProperty.Active:
                return s.ToLowerInvariant() switch
                {
                    "true" or "1" => new Vector4(1, 0, 0, 0),
                    "false" or "0" => Vector4.Zero,
                    _ => throw new ClipException(file, line, $"'{s}' is not true or false"),
                };
            case ClipProperty.Alpha:
                return new Vector4(Number(s, file, line), 0, 0, 0);
            case ClipProperty.Color:
                if (s.StartsWith('#'))
                {
                    if (!Color.TryFromHex(s, out var c)) throw new ClipException(file, line, $"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
                    return new Vector4(c.R, c.G, c.B, c.A);
                }
                var cs = s.Split(',');
                if (cs.Length is not (3 or 4)) throw new ClipException(file, line, $"'{s}' is not a colour (r,g,b[,a] from 0 to 1, or #RRGGBB)");
                return new Vector4(Number(cs[0], file, line), Number(cs[1], file, line), Number(cs[2], file, line), cs.Length == 4 ? Number(cs[3], file, line) : 1f);
            default:
                var vs = s.Split(',');
                if (vs.Length is < 1 or > 3) throw new ClipException(file, line, $"'{s}' is not a vector x,y[,z]");
                // Rotation by one number turns about z; a scale by one number is uniform.
                if (vs.Length == 1)
                {
                    var one = Number(vs[0], file, line);
                    return p switch
                    {
                        ClipProperty.Rotation => new Vector4(0, 0, one, 0),
                        ClipProperty.Scale => new Vector4(one, one, one, 0),
                        _ => throw new ClipException(file, line, $"'{s}' is not a vector x,y[,z]"),
                    };
                }
                var z = vs.Length == 3 ? Number(vs[2], file, line) : (p == ClipProperty.Scale ? 1f : 0f);
                return new Vector4(Number(vs[0], file, line), Number(vs[1], file, line), z, 0);
        }
    }
}

/// <summary>One clip in a player: its time, speed, wrap mode and whether it runs.</summary>
public sealed class ClipState
{
    // The objects and widgets of the clip's tracks, by track, found at the first sample.
    internal SceneObject?[] Objects = [];
    internal Widget?[] Widgets = [];

    internal ClipState(string name, UIClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public UIClip Clip { get; }

    /// <summary>Running now.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds since the start; keeps growing while a looping or clamped clip runs.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1f;

    public WrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    /// <summary>Time over length: 1 at the end of the first run, more on later loops.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : (Enabled ? 0f : 1f);
        set => Time = value * Length;
    }

    internal WrapMode EffectiveWrap => WrapMode == WrapMode.Default ? WrapMode.Once : WrapMode;

    /// <summary>The clip time a running time stands for under the wrap mode.</summary>
    internal float LocalTime(float t)
    {
        var len = Length;
        if (len <= 0) return 0;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                var l = t % len;
                return l < 0 ? l + len : l;
            case WrapMode.PingPong:
                var pp = t % (2 * len);
                if (pp < 0) pp += 2 * len;
                return pp <= len ? pp : 2 * len - pp;
            default:
                return Math.Clamp(t, 0f, len);
        }
    }
}

/// <summary>
/// Plays named clips on its object: one default clip (played when the object wakes, unless
/// <see cref="PlayAutomatically"/> is off), play by name (which stops the others), is-playing, and
/// the wrap modes Once (stops at the end), Loop, PingPong and ClampForever (holds the end and runs on).
/// </summary>
public sealed class ClipAnimation : Component
{
    private List<ClipState> _states = new();
    private string? _defaultName;
    private bool _autoPlayed;

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Clips by "Folder/Name", comma separated, for layouts; the first is the default.</summary>
    public string Clips
    {
        get => string.Join(",", _states.Select(s => s.Name));
        set
        {
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var clip = UIClip.Load(part);
                AddClip(clip, clip.Name);
                _defaultName ??= clip.Name;
            }
        }
    }

    /// <summary>The default clip; null when there is none.</summary>
    public UIClip? Clip
    {
        get => _defaultName == null ? null : this[_defaultName]?.Clip;
        set
        {
            if (value == null) { _defaultName = null; return; }
            if (this[value.Name] == null) AddClip(value, value.Name);
            _defaultName = value.Name;
        }
    }

    public int ClipCount => _states.Count;

    public IReadOnlyList<ClipState> States => _states;

    public ClipState? this[string name]
    {
        get
        {
            // A loop, not a lambda: clips are looked up hit after hit in battle.
            foreach (var s in _states)
                if (s.Name == name) return s;
            return null;
        }
    }

    public void AddClip(UIClip clip, string? name = null)
    {
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new ClipState(name, clip));
    }

    public void RemoveClip(string name)
    {
        _states.RemoveAll(s => s.Name == name);
        if (_defaultName == name) _defaultName = null;
    }

    public UIClip? GetClip(string name) => this[name]?.Clip;

    public bool IsPlaying => _states.Exists(s => s.Enabled);

    public bool IsPlayingClip(string name) => this[name]?.Enabled ?? false;

    protected override void Start()
    {
        if (_autoPlayed || !PlayAutomatically || _defaultName == null) return;
        _autoPlayed = true;
        Play();
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => _defaultName != null && Play(_defaultName);

    /// <summary>Plays a clip from its start and stops the others; false when it has no clip of that name.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state == null) return false;
        foreach (var s in _states) if (s != state) s.Enabled = false;
        state.Time = 0f;
        state.Enabled = true;
        state.Clip.Sample(Owner, state.LocalTime(0f), state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) { s.Enabled = false; s.Time = 0f; }
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s == null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    /// <summary>Writes every running clip's current state (after a time was set by hand).</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.Enabled) s.Clip.Sample(Owner, s.LocalTime(s.Time), s);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled) continue;
            s.Time += dt * s.Speed;
            var ended = s.EffectiveWrap == WrapMode.Once && (s.Speed >= 0 ? s.Time >= s.Length : s.Time <= 0);
            s.Clip.Sample(Owner, s.LocalTime(s.Time), s);
            if (!ended) continue;
            // A one-shot clip holds its last pose, stops and rewinds.
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        // The copy gets states of its own, bound to its own objects.
        _states = _states.Select(s => new ClipState(s.Name, s.Clip) { WrapMode = s.WrapMode, Speed = s.Speed }).ToList();
        _autoPlayed = false;
    }
}

/// <summary>The state a layer of an animator is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A small state animator: named states (each a clip, looping or not) played on layer 0 by name
/// from a normalised time; reports the current state's normalised time and loop flag.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, (UIClip Clip, bool Loop)> _states = new(StringComparer.Ordinal);
    private Dictionary<string, SceneObject?> _bindings = new(StringComparer.Ordinal);
    private string? _current;
    private float _time;
    private string? _default;

    public float Speed { get; set; } = 1f;

    /// <summary>States by "Folder/Name" of their clips, comma separated, for layouts; the first is the default.</summary>
    public string States
    {
        get => string.Join(",", _states.Keys);
        set
        {
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var clip = UIClip.Load(part);
                AddState(clip.Name, clip);
            }
        }
    }

    public void AddState(string name, UIClip clip, bool? loop = null)
    {
        _states[name] = (clip, loop ?? clip.WrapMode is WrapMode.Loop or WrapMode.PingPong);
        _default ??= name;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    protected override void Start()
    {
        if (_current == null && _default != null) Play(_default);
    }

    /// <summary>Plays a state from a normalised time; only layer 0 exists.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0) { EngineLog.Warn($"animator on '{Owner.Path}' has only layer 0; state '{state}' asked for layer {layer}"); return; }
        if (!_states.TryGetValue(state, out var s)) { EngineLog.Warn($"animator on '{Owner.Path}' has no state '{state}'"); return; }
        _current = state;
        _time = normalizedTime * s.Clip.Length;
        Apply();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer != 0 || _current == null || !_states.TryGetValue(_current, out var s)) return new AnimatorStateInfo("", 0f, 0f, false);
        var len = s.Clip.Length;
        return new AnimatorStateInfo(_current, len > 0 ? _time / len : 1f, len, s.Loop);
    }

    private void Apply()
    {
        if (_current == null) return;
        var (clip, loop) = _states[_current];
        var len = clip.Length;
        var t = len <= 0 ? 0 : loop ? _time % len : Math.Clamp(_time, 0f, len);
        clip.Sample(Owner, t, _bindings);
    }

    protected override void Update()
    {
        if (_current == null) return;
        _time += Time.DeltaTime * Speed;
        Apply();
    }

    protected override void OnCloned(CloneMap map)
    {
        _states = new Dictionary<string, (UIClip, bool)>(_states, StringComparer.Ordinal);
        _bindings = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
        _current = null;
    }
}
