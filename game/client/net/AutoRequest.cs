using System.Reflection;
using Engine.Core;

namespace Game.Client.Net;

/// <summary>
/// Re-sends chosen server calls on a schedule while the player is in the main scene: event buffs,
/// event list, connect reward, notices, gacha list. Each registered call keeps a template on
/// "PivotList"; every 5 s each due one is copied onto "WorkList" and sent through the normal
/// request engine. A daily call also goes out once as soon as a new game day has begun, wherever
/// the player is.
/// </summary>
public sealed class AutoRequest : Component
{
    /// <summary>The schedule of one call.</summary>
    public sealed class Config
    {
        public const float MinIntervalSeconds = 5f;

        public long _maxReqCount = long.MaxValue;
        public bool _isDaily = true;
        public float _startDelaySeconds;
        public float _intervalSeconds = 300f;
        public List<string> _activeSceneList = ["Main"];

        public Config() { }

        public Config(long maxReqCount, bool isDaily, float startDelaySeconds, float intervalSeconds, params string[] activeScenes)
        {
            _maxReqCount = maxReqCount;
            _isDaily = isDaily;
            _startDelaySeconds = startDelaySeconds;
            _intervalSeconds = MathF.Max(MinIntervalSeconds, intervalSeconds);
            _activeSceneList = activeScenes.Length > 0 ? activeScenes.ToList() : ["Main"];
        }

        /// <summary>Every 300 s and at a new day, without end, in the main scene.</summary>
        public static Config Default() => new(long.MaxValue, true, 0f, 300f, "Main");

        /// <summary>Counts the elapsed time down and says whether the call goes out now.</summary>
        public bool Check(AutoRequestData data, float elapsed)
        {
            data._reqTime -= elapsed;
            if (data._reqCount <= 0) return false;
            // Whole dates: the same day of the year a year later is still another day.
            if (_isDaily && data._lastReqTime.Date != Util.GetCurrentTime().Date) return true;
            if (data._reqTime > 0) return false;
            var scene = SceneDirector.GetCurScene()?.GetType().Name.ToLowerInvariant() ?? "";
            foreach (var s in _activeSceneList)
                if (scene.Contains(s.ToLowerInvariant(), StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public const float _updateInterval = 5f;

    private static AutoRequest? _Instance;
    private World? _world;

    public readonly Dictionary<string, AutoRequestData> _reqList = new(StringComparer.Ordinal);
    public float _time = _updateInterval;
    public SceneObject _pivotList = null!;
    public SceneObject _workList = null!;

    public static AutoRequest Instance
    {
        get
        {
            if (_Instance != null && _Instance.IsAlive && ReferenceEquals(_Instance._world, World.Current)) return _Instance;
            var obj = new SceneObject(nameof(AutoRequest));
            SceneObject.KeepAcrossScenes(obj);
            _Instance = obj.Add<AutoRequest>();
            _Instance._world = World.Current;
            _Instance._pivotList = new SceneObject("PivotList", obj);
            _Instance._workList = new SceneObject("WorkList", obj);
            return _Instance;
        }
    }

    private static AutoRequest? Existing =>
        _Instance != null && _Instance.IsAlive && World.HasCurrent && ReferenceEquals(_Instance._world, World.Current) ? _Instance : null;

    /// <summary>Registers a call type once with its schedule (the default one when none is given).</summary>
    public static void Add<T>(Config? config = null) where T : WWWData, new() => Instance.AddRequest(typeof(T), config);

    public void AddRequest(Type callType, Config? config)
    {
        if (!typeof(WWWData).IsAssignableFrom(callType))
            throw new ArgumentException($"{callType.Name} is not a server call", nameof(callType));
        if (_reqList.ContainsKey(callType.Name)) return;
        var data = Owner.Add<AutoRequestData>();
        data.Init(callType, config ?? Config.Default(), _pivotList);
        _reqList[callType.Name] = data;
    }

    /// <summary>Forgets the registered calls: all of them, or only those with no sends left.</summary>
    public static void CleanUp(bool checkCount) => Existing?.CleanUpData(checkCount);

    public void CleanUpData(bool checkCount)
    {
        foreach (var (name, data) in _reqList.ToList())
        {
            if (checkCount && data._reqCount > 0) continue;
            if (data._www != null) Destroy(data._www);
            Destroy(data);
            _reqList.Remove(name);
        }
    }

    /// <summary>The registered call type names (for checks).</summary>
    public static IReadOnlyCollection<string> ScheduledNames => Existing?._reqList.Keys.ToList() ?? [];

    protected override void Update()
    {
        if (_reqList.Count == 0) return;
        _time += Time.DeltaTime;
        if (_time < _updateInterval) return;
        CleanUpData(true);
        foreach (var data in _reqList.Values.ToList()) data.Process(_time, _workList);
        _time = 0;
    }
}

/// <summary>One registered call: its template, its schedule and what is left of it.</summary>
public sealed class AutoRequestData : Component
{
    public long _reqCount;
    public double _reqTime;
    public DateTime _lastReqTime;
    public WWWData? _www;
    public AutoRequest.Config _config = new();

    public void Init(Type callType, AutoRequest.Config config, SceneObject pivotList)
    {
        // A schedule filled in field by field keeps the same floor and scene as one made whole.
        config._intervalSeconds = MathF.Max(AutoRequest.Config.MinIntervalSeconds, config._intervalSeconds);
        if (config._activeSceneList == null || config._activeSceneList.Count == 0) config._activeSceneList = ["Main"];
        _config = config;
        _www = (WWWData)pivotList.Add(callType);
        _reqCount = config._maxReqCount;
        _reqTime = config._startDelaySeconds;
        _lastReqTime = Util.GetCurrentTime();
    }

    public void Process(float elapsed, SceneObject workList)
    {
        if (_www == null || !_www.IsAlive || !_config.Check(this, elapsed)) return;
        var copy = CopyComponent(_www, workList);
        Release(false);
        copy.Req();
    }

    /// <summary>After a send: one fewer left, the interval starts again, the send time is kept.</summary>
    public void Release(bool initial)
    {
        if (initial) return;
        _reqCount--;
        _reqTime = _config._intervalSeconds;
        _lastReqTime = Util.GetCurrentTime();
    }

    /// <summary>A fresh component of the source's type on the destination, with the source's public field values.</summary>
    public static T CopyComponent<T>(T source, SceneObject destination) where T : Component
    {
        var type = source.GetType();
        var copy = (T)destination.Add(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly) f.SetValue(copy, f.GetValue(source));
        return copy;
    }
}
