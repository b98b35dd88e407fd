namespace Engine.Core;

/// <summary>The loading of a scene, which a routine can wait for.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string name) => Name = name;

    public string Name { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }

    /// <summary>While false the load stops at 0.9 and waits, so a fade can finish first.</summary>
    public bool AllowActivation { get; set; } = true;

    internal int StartFrame;
}

/// <summary>
/// Scenes by name. A scene is a builder that creates its root objects; changing scenes destroys
/// every object that is not kept across scenes, then builds the new one.
/// </summary>
public sealed class SceneDirectory
{
    private readonly World _world;
    private readonly Dictionary<string, Action> _builders = new(StringComparer.Ordinal);
    private SceneLoad? _loading;

    internal SceneDirectory(World world) => _world = world;

    /// <summary>The active scene's name; empty before the first scene.</summary>
    public string ActiveName { get; private set; } = "";

    public bool IsLoading => _loading != null;

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Fires after a scene was built and became active.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action build) => _builders[name] = build;

    public bool Exists(string name) => _builders.ContainsKey(name);

    /// <summary>Changes scene at once.</summary>
    public void Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named '{name}'");
        _world.DestroySceneObjects();
        ActiveName = name;
        try { build(); }
        catch (Exception e) { EngineLog.Error($"building scene '{name}' failed: {e}"); }
        // Each listener on its own: one that throws neither breaks the frame nor keeps the others from hearing.
        foreach (var listener in Loaded?.GetInvocationList() ?? [])
        {
            try { ((Action<string>)listener)(name); }
            catch (Exception e) { EngineLog.Error($"a listener of scene '{name}' being loaded failed: {e}"); }
        }
    }

    /// <summary>Changes scene over the next frames; the operation is done once the new scene is active.</summary>
    public SceneLoad LoadAsync(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'");
        if (_loading != null) throw new InvalidOperationException($"scene '{_loading.Name}' is still loading");
        _loading = new SceneLoad(name) { StartFrame = _world.Clock.FrameCount };
        return _loading;
    }

    internal void Step()
    {
        var l = _loading;
        if (l == null) return;
        // Built in the first frame after the one that asked: the asking frame ends first, and no
        // further frame is spent, as a scene here has nothing to read before it is built.
        if (_world.Clock.FrameCount <= l.StartFrame)
        {
            l.Progress = 0.5f;
            return;
        }
        l.Progress = 0.9f;
        if (!l.AllowActivation) return;
        _loading = null;
        Load(l.Name);
        l.Progress = 1f;
        l.IsDone = true;
    }
}
