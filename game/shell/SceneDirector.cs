using Engine.Core;

/// <summary>
/// Changes scenes. This holds only what the request engine needs (a change by name, a forced
/// change back to the title); the shell completes it with transitions and the loading scene.
/// </summary>
public sealed class SceneDirector : Component
{
    public enum LoadingType { None = 0, Normal = 1, Fade = 2, FadeEffect = 3, FastFadeEffect = 4 }

    private static SceneDirector? _instance;
    private bool _changing;
    private World? _world;

    public static SceneDirector Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive && ReferenceEquals(_instance._world, World.Current)) return _instance;
            var obj = new SceneObject(nameof(SceneDirector));
            SceneObject.KeepAcrossScenes(obj);
            _instance = obj.Add<SceneDirector>();
            _instance._world = World.Current;
            return _instance;
        }
    }

    /// <summary>The scene last asked for, with its transition.</summary>
    public string LastRequested { get; private set; } = "";
    public LoadingType LastLoadingType { get; private set; }

    public const string LoadingSceneName = "Loading";

    private string _prevScene = "";

    /// <summary>The target of the change under way (or the last one).</summary>
    public static string GetLastScene() => Instance.LastRequested;

    /// <summary>The scene that was shown when the change began.</summary>
    public static string GetPrevSceneName() => Instance._prevScene;

    /// <summary>The loading scene is done: loads the target when it is still the one asked for.</summary>
    public static void EndLoading(string name)
    {
        var d = Instance;
        if (name != d.LastRequested || !World.Current.Scenes.Exists(name) || World.Current.Scenes.IsLoading) return;
        d._changing = true;
        World.Current.Scenes.LoadAsync(name);
    }

    public static void ChangeScene(string name, LoadingType type)
    {
        var d = Instance;
        if (d._changing || World.Current.Scenes.IsLoading) return;
        d.Begin(name, type);
    }

    public static void ForceChangeScene(string name, LoadingType type)
    {
        var d = Instance;
        d._changing = false;
        d.Begin(name, type);
    }

    private void Begin(string name, LoadingType type)
    {
        LastRequested = name;
        LastLoadingType = type;
        var scenes = World.Current.Scenes;
        _prevScene = scenes.ActiveName;
        // A scene the game does not have yet waits in the loading scene, which shows how far it came.
        if (!scenes.Exists(name) && scenes.Exists(LoadingSceneName)) name = LoadingSceneName;
        if (!scenes.Exists(name))
        {
            Log.Warning($"SceneDirector: no scene named '{name}'");
            return;
        }
        if (scenes.IsLoading) return;
        _changing = true;
        scenes.LoadAsync(name);
    }

    protected override void Update()
    {
        if (_changing && !World.Scenes.IsLoading) _changing = false;
    }
}
